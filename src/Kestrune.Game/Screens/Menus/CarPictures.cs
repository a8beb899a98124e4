using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// Photographs every catalogue car from its 3D model, in its colour, into the car's catalogue icon,
/// once per run (with a window; headless runs keep the icons' vector pictures). Screens that show a
/// car's icon then show the photograph as soon as it is taken.
/// </summary>
public static class CarPictures
{
    public const int Width = 384, Height = 256;
    /// <summary>Seen from the front right, a little above.</summary>
    static readonly Vector3 s_from = Vector3.Normalize(new Vector3(-1.0f, 0.5f, 1.25f));
    // Far below the showroom, where no camera of the game looks.
    static readonly Vector3 s_studio = new(0, -400, 0);
    static readonly HashSet<CarInfo> s_asked = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pictures of the catalogue's cars asked for so far in this run.</summary>
    public static int Asked => s_asked.Count;

    public static void TakeAll()
    {
        var pics = ModelPictures.Of();
        if (!pics.CanTake || !GameConfig.ins) return;
        int n = 0, taken = 0;
        var batch = new List<CarInfo>();
        foreach (var car in GameConfig.ins.carRegister.carInfos)
        {
            if (car.obj is null || car.icon is null || !s_asked.Add(car)) continue;
            var copy = car.obj.Instantiate(null, s_studio, Quaternion.Identity);
            DisplayModels.MakeInert(copy);
            batch.Add(car);
            n++;
            pics.Take(copy, car.icon, Width, Height, s_from, () =>
            {
                EngineObject.Destroy(copy);
                if (++taken == batch.Count) Log.Info($"Car pictures: {batch.FindAll(static c => c.icon.texture is { Ready: true }).Count} of {batch.Count} taken.");
            });
        }
    }
}
