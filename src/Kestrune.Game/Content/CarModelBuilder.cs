using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Content;

/// <summary>
/// Builds the visual car models (no physics): the six designs from generated meshes, each in three colours, registered as
/// "cars/car_{id}_{color}". The registered template builds the visual model and then hands it to the
/// installer's decorate step, where the driving side adds the controller, the body and the colliders.
/// </summary>
public static partial class CarModelBuilder
{
    public const int CarCount = 6, ColorCount = 3;

    public static string ResourceName(int idCar, int idColor) => $"cars/car_{idCar}_{idColor}";

    /// <summary>Builds car <paramref name="idCar"/> (1..6) in colour <paramref name="idColor"/> (1..3) under <paramref name="root"/>.</summary>
    /// <remarks>
    /// Runs in a batch, so the parts wake up with their fields set (lights off, dust not playing).</remarks>
    public static CarModelParts BuildVisual(GameObject root, int idCar, int idColor)
    {
        var rt = Runtime.Current;
        rt.BeginBatch();
        try { return Build(root, idCar, idColor); }
        finally { rt.EndBatch(); }
    }

    /// <summary>The template for one car: the visual model, then <paramref name="decorate"/> (null: a display model only).</summary>
    public static Prefab MakePrefab(int idCar, int idColor, Action<GameObject, CarModelParts> decorate) =>
        new(ResourceName(idCar, idColor), go =>
        {
            var parts = BuildVisual(go, idCar, idColor);
            decorate?.Invoke(go, parts);
        });
}
