using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Replay;

/// <summary>
/// F12 anywhere saves a PNG of the game under "screenshots/" in the data folder, named by the game's clock
/// ("kestrune-YYYYMMDD-HHMMSS.png", then "-2", "-3" … within the same second), and says so for two
/// seconds in a notice that never shows in a picture. In the replay viewer the picture is the level alone;
/// elsewhere it is what the screen shows.
/// </summary>
public sealed class PhotoShots : SingletonComponent<PhotoShots>
{
    public const float NoticeSeconds = 2f;

    public Text txtNotice;
    public GameObject objNotice;
    CanvasGroup _group;
    readonly List<CaptureJob> _jobs = new(4);
    readonly HashSet<string> _reserved = new();
    float _noticeUntil = -1;

    /// <summary>The last picture saved (null before the first), and the last failure's reason.</summary>
    public string lastSaved { get; private set; }
    public string lastError { get; private set; }

    /// <summary>Set while the replay viewer shows: its pictures are the level without any interface.</summary>
    public bool worldOnly;

    public static string Folder => Path.Combine(string.IsNullOrEmpty(Application.persistentDataPath) ? Path.GetTempPath() : Application.persistentDataPath, "screenshots");

    /// <summary>Builds the notice's own canvas, kept across scenes.</summary>
    public static PhotoShots Build()
    {
        var root = new GameObject("PhotoShots");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 5000;
        canvas.notice = true;
        root.AddComponent<DontDestroy>();
        var shots = root.AddComponent<PhotoShots>();
        shots.BuildNotice(root.transform);
        return shots;
    }

    void BuildNotice(Transform root)
    {
        var pill = Panel(root, "Notice", Night.WithAlpha(0.86f), 34);
        pill.raycastTarget = false; pill.outlineWidth = 3; pill.outlineColor = Gold.WithAlpha(0.8f);
        pill.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(980, 76), new Vector2(0.5f, 1));
        var icon = Icon(pill.transform, "Icon", ReplayIcons.Camera, 48, Gold);
        icon.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        txtNotice = Label(pill.transform, "txtNotice", "", 32, Bold, TextMain, TextAnchor.MiddleLeft);
        var rt = txtNotice.GetComponent<RectTransform>().Stretch();
        rt.offsetMin = new Vector2(92, 0); rt.offsetMax = new Vector2(-24, 0);
        txtNotice.Reserve(160);
        _group = pill.gameObject.AddComponent<CanvasGroup>();
        objNotice = pill.gameObject;
        objNotice.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetActionDown(InputAction.Screenshot)) Take();
        for (int i = _jobs.Count - 1; i >= 0; i--)
        {
            var j = _jobs[i];
            if (!j.Done) continue;
            _jobs.RemoveAt(i);
            _reserved.Remove(j.Path);
            if (j.Succeeded)
            {
                lastSaved = j.Path;
                Log.Info($"Screenshot saved: {j.Path}");
                Notice("SCREENSHOT SAVED   " + Path.GetFileName(j.Path));
            }
            else
            {
                lastError = j.Error;
                Log.Warning($"Screenshot not saved ({j.Error}).");
                Notice("SCREENSHOT NOT SAVED: " + j.Error);
            }
        }
        if (objNotice && objNotice.activeSelf)
        {
            float left = _noticeUntil - Time.unscaledTime;
            if (left <= 0) objNotice.SetActive(false);
            else if (_group) _group.alpha = Math.Clamp(left / 0.25f, 0f, 1f);
        }
    }

    /// <summary>Asks for a picture of this frame; the notice follows once it is written.</summary>
    public CaptureJob Take()
    {
        var now = WallClock.LocalNow;
        var path = NextPath(Folder, now, p => _reserved.Contains(p) || File.Exists(p));
        _reserved.Add(path);
        // The world pass alone, or everything up to (not including) the notices.
        var job = ScreenCapture.Of(Runtime.Current).Request(path, worldOnly ? 0 : UISystem.NoticeOrder - 1);
        _jobs.Add(job);
        return job;
    }

    /// <summary>Shows a line in the notice for two seconds (it never shows in a picture).</summary>
    public void Notice(string text)
    {
        if (!txtNotice) return;
        txtNotice.text = text;
        objNotice.SetActive(true);
        if (_group) _group.alpha = 1f;
        _noticeUntil = Time.unscaledTime + NoticeSeconds;
    }

    public bool NoticeShowing => objNotice && objNotice.activeSelf;

    /// <summary>"kestrune-YYYYMMDD-HHMMSS.png" in <paramref name="folder"/>, or the first free "-2", "-3" … of that second.</summary>
    public static string NextPath(string folder, DateTime now, Func<string, bool> taken)
    {
        string stem = "kestrune-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; taken(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
