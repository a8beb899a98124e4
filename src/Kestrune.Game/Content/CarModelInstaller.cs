using Kestrune.Engine.Core;

namespace Kestrune.Game.Content;

/// <summary>Registers the car templates, each made drivable by <paramref name="decorate"/>.</summary>
public sealed class CarModelInstaller(Action<GameObject, CarModelParts> decorate) : IContentInstaller
{
    public void Register()
    {
        for (int c = 1; c <= CarModelBuilder.CarCount; c++)
            for (int k = 1; k <= CarModelBuilder.ColorCount; k++)
                Resources.Register(CarModelBuilder.ResourceName(c, k), CarModelBuilder.MakePrefab(c, k, decorate));
    }
}
