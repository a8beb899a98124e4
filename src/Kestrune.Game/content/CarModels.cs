using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Content;

/// <summary>
/// The six car models built from generated meshes, each in three colours, registered as
/// "cars/car_{id}_{color}". The registered template builds the visual model and then hands it to the
/// installer's decorate step, where the driving side adds the controller, the body and the colliders.
/// </summary>
public static partial class CarModels
{
    public const int CarCount = 6, ColorCount = 3;

    public static string ResourceName(int idCar, int idColor) => $"cars/car_{idCar}_{idColor}";

    /// <summary>Builds car <paramref name="idCar"/> (1..6) in colour <paramref name="idColor"/> (1..3) under <paramref name="root"/>.</summary>
    /// <remarks>
    /// Runs in a batch, so the parts wake up with their fields set (lights off, dust not playing).</remarks>
    public static CarParts BuildVisual(GameObject root, int idCar, int idColor)
    {
        var rt = Runtime.Current;
        rt.BeginBatch();
        try { return Build(root, idCar, idColor); }
        finally { rt.EndBatch(); }
    }

    /// <summary>The template for one car: the visual model, then <paramref name="decorate"/> (null: a display model only).</summary>
    public static Prefab MakePrefab(int idCar, int idColor, Action<GameObject, CarParts> decorate) =>
        new(ResourceName(idCar, idColor), go =>
        {
            var parts = BuildVisual(go, idCar, idColor);
            decorate?.Invoke(go, parts);
        });
}

/// <summary>Registers the car templates, each made drivable by <paramref name="decorate"/>.</summary>
public sealed class CarModelsInstaller(Action<GameObject, CarParts> decorate) : IContentInstaller
{
    public void Register()
    {
        for (int c = 1; c <= CarModels.CarCount; c++)
            for (int k = 1; k <= CarModels.ColorCount; k++)
                Resources.Register(CarModels.ResourceName(c, k), CarModels.MakePrefab(c, k, decorate));
    }
}
