using System.Collections;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// The level list: five level buttons a row, built on the first show and refreshed on every show,
/// scrolled on the first show to the row of the latest unlocked level.
/// </summary>
public partial class uiSelectLevel : UIComponent, IItemList
{
    /// <summary>Canvas units of one row of the grid.</summary>
    public const float RowPitch = 392f;
    public const int PerRow = 5;

    public int mode = 1;
    public RectTransform transContent;
    public Prefab objItem;
    public ScrollRect scrollView;
    public List<uiSelectLevel_Item> listItem = new();
    public Text txtGold;
    public bool requireRefresh;

    protected override void Start() => StartCoroutine(GoldReadout.ie_RegisterGold(txtGold));

    public override void OnShow()
    {
        Init();
        base.OnShow();
    }

    public void Init()
    {
        if (listItem.Count > 0)
        {
            if (mode == 1) foreach (var it in listItem) it.Reload();
        }
        else if (mode == 1)
        {
            var levels = DataManager.ins.playerData.level_Mode_1;
            foreach (var entry in levels)
            {
                var go = objItem.Instantiate(transContent.transform);
                var item = go.GetComponent<uiSelectLevel_Item>();
                item.Init(entry.level, mode);
                listItem.Add(item);
            }
            transContent.sizeDelta = new Vector2(transContent.sizeDelta.X, ContentHeight(levels.Count));
            transContent.anchoredPosition = new Vector2(0, ScrollY(DataManager.ins.GetLevelLastest().level));
        }
        requireRefresh = false;
        // The keyboard starts on the latest unlocked level.
        int latest = DataManager.ins.GetLevelLastest().level;
        if (latest >= 0 && latest < listItem.Count) defaultFocus = listItem[latest].GetComponent<Button>();
    }

    /// <summary>Height of the list's content for <paramref name="levels"/> levels: every row, half a row and a margin.</summary>
    public static float ContentHeight(int levels) => 80f + (MathF.Ceiling(levels / (float)PerRow) + 0.5f) * RowPitch;

    /// <summary>Scroll offset that brings the row of level index <paramref name="latest"/> to the top.</summary>
    public static float ScrollY(int latest) => (MathF.Ceiling((latest + 1) / (float)PerRow) - 1f) * RowPitch;

    public override bool HandleBack() { BtnBack(); return true; }

    public void BtnBack()
    {
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        SoundManager.BtnClick();
        OnHide();
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () => ScreenRegistry.ins.Home.OnShow());
    }

    public Button GetItemButton(int index) => index >= 0 && index < listItem.Count ? listItem[index].GetComponent<Button>() : null;
}
