namespace Kestrune.Game.Content;

/// <summary>Registers generated models, effects and pictures under their resource names; listed in <c>GameInstaller.ContentInstallers</c> (Scenes).</summary>
public interface IContentInstaller
{
    void Register();
}
