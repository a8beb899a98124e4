using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Game.Play;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Car models put on show (the garage platform, the car pictures) rather than driven.</summary>
public static class DisplayModels
{
    /// <summary>The model stands still: no rigid body, box collider or driving controller.</summary>
    public static void MakeInert(GameObject model)
    {
        if (model.GetComponent<Rigidbody>() is { } body) EngineObject.DestroyImmediate(body);
        if (model.GetComponent<BoxCollider>() is { } box) EngineObject.DestroyImmediate(box);
        if (model.GetComponent<TarvixCarController>() is { } car) EngineObject.DestroyImmediate(car);
    }
}
