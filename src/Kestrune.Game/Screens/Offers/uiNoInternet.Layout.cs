/*
 * Builds the no-internet panel in code and wires it to a watcher component, which then shows and
 * hides the panel by itself through objLock.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Offers;

public partial class uiNoInternet
{
    /// <summary>The watcher on a canvas of its own, above the screens and the fade; its panel blocks everything.</summary>
    internal static uiNoInternet Build()
    {
        var root = new GameObject("NoInternetCanvas");
        root.AddComponent<RectTransform>();
        // Below the ad overlay's 2000 and 2100, so ads and system dialogs still cover this panel.
        root.AddComponent<Canvas>().sortingOrder = 1400;
        root.AddComponent<DontDestroy>();
        // The watcher sits on the root, not on the panel, because its polling has to go on while
        // the panel is switched off. Its OnEnable may run before objLock is set below; the
        // coroutine first touches objLock after its waits.
        var watcher = root.AddComponent<uiNoInternet>();

        var lockPanel = Full("objLock", root.transform);
        var card = Popup(lockPanel.transform, "NO INTERNET", new Vector2(1000, 620), out _, withClose: false);
        var msg = Label(card.transform, "Message", "Kestrune needs a connection to keep going. Check your network; the game continues by itself once you are back online.", 42, Body, TextMain);
        msg.wrap = true;
        msg.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 240));
        var retry = Button(card.transform, "btnRetry", "RETRY", UiIcons.Replay, ButtonKind.Primary, new Vector2(420, 130), 60);
        retry.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 130), new Vector2(0.5f, 0));
        // Unlock returns at once while the network is unreachable, so a press then leaves the
        // panel up.
        retry.onClick.AddListener(watcher.Unlock);
        // While it shows it keeps the keyboard: back does nothing, confirm retries.
        lockPanel.gameObject.AddComponent<FocusScope>().defaultFocus = retry;
        watcher.objLock = lockPanel.gameObject;
        watcher.objLock.SetActive(false);
        return watcher;
    }
}
