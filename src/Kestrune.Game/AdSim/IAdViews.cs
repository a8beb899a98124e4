namespace Kestrune.Game.AdSim;

/// <summary>
/// What the simulated networks show on screen: the full-screen ad, the banner and the MREC, and the
/// system dialogs (consent, purchases). The screens draw them; the game's installer tells the simulator how to make them.
/// </summary>
internal interface IAdViews
{
    void ShowActivity(FullScreenActivity a);
    void UpdateActivity(FullScreenActivity a);
    void HideActivity();
    /// <summary>The banner shown (null: none), whether it is expanded, and whether the MREC shows.</summary>
    void SetViews(string banner, bool expanded, bool mrec);
    void ShowDialog(SimDialog d);
    void HideDialog();
}
