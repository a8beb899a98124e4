/*
 * Builds the settings screen: a dimmed backdrop, a card with its ribbon and close button, three
 * tabs, and three pages stacked in the same rectangle. The sound and display pages are
 * SettingsSection columns whose rows read and write through delegates, while ControlsLayout fills
 * the controls page. The page and tab fields assigned here are what ShowPage uses to show one page
 * and recolour the tabs.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiSetting
{
    public Button btnPlayerName;
    /// <summary>
    /// Kept so that HandleBack can tell whether the player name is being edited and leave the key
    /// press to the text field.
    /// </summary>
    SettingsSection soundSection;

    protected override void Layout()
    {
        var t = transform;
        var dim = UiKit.Panel(t, "Dim", new Color4(0.02f, 0.03f, 0.08f, 0.78f), 0);
        dim.GetComponent<RectTransform>().Stretch();

        // Right of centre: the medium-rectangle ad shows at the centre-left while settings are open.
        var size = new Vector2(1120, 800);
        // The position and size are given again to MrecClearance.Wrap at the end; change both
        // together.
        var card = Card(t, "Card", new Vector2(0.5f, 0.5f), new Vector2(MenuCardX, -30), size);
        var ribbon = UiKit.Panel(card.transform, "Ribbon", Orange, 26, OrangeDeep);
        ribbon.raycastTarget = false; ribbon.outlineWidth = 3; ribbon.outlineColor = new Color4(1, 1, 1, 0.25f);
        // Stands 40 units above the card's top edge and reaches 70 below it, which leaves 40
        // before the tabs at -110.
        ribbon.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(640, 110), new Vector2(0.5f, 1));
        Title(ribbon.transform, "Title", "SETTINGS", 76).GetComponent<RectTransform>().Stretch();
        var back = IconButton(card.transform, "btnBack", UiIcons.Close, ButtonKind.Danger, 96);
        back.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(30, 30), new Vector2(96, 96), new Vector2(1, 1));
        back.onClick.AddListener(BtnBack);
        BindingHint.Cap(back.transform, "{Back:1}", new Vector2(0, -6), 96);

        txtGold = GoldCounter(t);

        // Tabs
        var tabs = Node("Tabs", card.transform).At(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 100), new Vector2(0.5f, 1));
        var row = tabs.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 24; row.childForceExpand = true; row.childAlignment = TextAnchor.MiddleCenter;
        tabSound = Button(tabs.transform, "tabSound", "SOUND", UiIcons.Music, ButtonKind.Dark, new Vector2(320, 96), 48);
        tabSound.onClick.AddListener(BtnTabSound);
        tabDisplay = Button(tabs.transform, "tabDisplay", "DISPLAY", UiIcons.Settings, ButtonKind.Dark, new Vector2(320, 96), 48);
        tabDisplay.onClick.AddListener(BtnTabDisplay);
        tabControls = Button(tabs.transform, "tabControls", "CONTROLS", UiIcons.Car, ButtonKind.Dark, new Vector2(320, 96), 48);
        tabControls.onClick.AddListener(BtnTabControls);

        var sound = Page(card.transform, "pageSound");
        pageSound = sound.gameObject;
        // The handler ignores the value it is passed and reads sldMusic.value, so it does nothing
        // until this field is assigned. The slider reads 0.5 while there is no save record.
        sldMusic = sound.Slider("sldMusic", "MUSIC", UiIcons.Music, static () => Record?.volume_Music ?? 0.5f, _ => OnChangeMusic());
        // A change is only stored in the record, whereas the music handler also applies its volume
        // at once.
        sldSound = sound.Slider("sldSound", "SOUND EFFECTS", UiIcons.Sound, static () => Record?.volume_Sound ?? 0.5f, _ => OnChangeSound());
        // the name your tracks and shared runs carry
        btnPlayerName = sound.TextField("btnPlayerName", "PLAYER NAME", 24, static () => Tracks.CustomTracks.PlayerName, static v => Tracks.CustomTracks.PlayerName = v);
        soundSection = sound;

        // OnShow opens on the sound page, so focus starts on that page's first row.
        defaultFocus = sldMusic;

        displaySection = Page(card.transform, "pageDisplay");
        pageDisplay = displaySection.gameObject;
        displaySection.SetEmptyText("Nothing to set here yet.");
        DisplayRows(displaySection);

        // Has the same rectangle as Page gives but no layout group, because ControlsLayout places
        // its children itself and reads this height of 560.
        var controls = Node("pageControls", card.transform).At(new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1000, 560), new Vector2(0.5f, 1));
        pageControls = controls.gameObject;
        ControlsLayout(controls);

        // Leaves only the sound page on. Tab colours are not set here; they follow when OnShow
        // calls ShowPage.
        pageDisplay.SetActive(false);
        pageControls.SetActive(false);
        // Its toggles are of the least control height: never shrunk beside the rectangle.
        MrecClearance.Wrap(t, new Vector2(MenuCardX, -30), size, leastScale: 1f);
    }

    /// <summary>
    /// Makes an empty settings page whose rows are stacked by a vertical layout group, so callers
    /// add rows in the order they should appear.
    /// </summary>
    static SettingsSection Page(Transform card, string name)
    {
        // Starts 20 units below the tabs, which end at -210, and ends at -790, just inside the
        // card's height of 800.
        var rt = Node(name, card).At(new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1000, 560), new Vector2(0.5f, 1));
        var col = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 18; col.childControlCross = false; col.childAlignment = TextAnchor.UpperCenter;
        var s = rt.gameObject.AddComponent<SettingsSection>();
        // Equal to the page's width set above, so rows fill it from edge to edge.
        s.rowWidth = 1000;
        return s;
    }

    /// <summary>The controls page: filled by the key bindings list.</summary>
    partial void ControlsLayout(RectTransform page);
}
