namespace Kestrune.Game.Content;

/// <summary>Registers generated models, effects and pictures under their resource names; listed in <see cref="GameInstaller.ContentInstallers"/>.</summary>
public interface IContentInstaller
{
    void Register();
}
