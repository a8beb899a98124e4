/*
 * Assembles a plain car under the given root from a box body and empty nodes for lights, wheels,
 * trails and tyres, and returns the references in a CarParts; the two ids are only recorded, so
 * they change neither shape nor material.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game;

public static partial class CarModels
{
    static CarParts Build(GameObject root, int idCar, int idColor)
    {
        var p = new CarParts { idCar = idCar, idColor = idColor, root = root, wheelRadius = 0.36f, wheelWidth = 0.26f };
        p.body = new GameObject("Body", root.transform);
        MeshRenderer.Add(p.body, Shapes.Box(new Vector3(1.8f, 0.6f, 4f)), Material.Default);
        p.body.transform.localPosition = new Vector3(0, 0.6f, 0);
        // These repeat the numbers of the box above and must change with it: 0.6 high and centred
        // at 0.6, it spans y 0.3 to 0.9.
        p.bodyCenter = new Vector3(0, 0.6f, 0); p.bodySize = new Vector3(1.8f, 0.6f, 4f);
        p.lights = new GameObject("Lights", root.transform);
        p.lights.SetActive(false);
        // W reads p.wheelRadius, so the radius must be set before this is called; used as the
        // height, it rests a wheel of that radius on y = 0.
        Transform W(string n, float x, float z) { var t = new GameObject(n, root.transform).transform; t.localPosition = new Vector3(x, p.wheelRadius, z); return t; }
        p.wheelFL = W("WheelFL", -0.8f, 1.3f); p.wheelFR = W("WheelFR", 0.8f, 1.3f);
        p.wheelRL = W("WheelRL", -0.8f, -1.3f); p.wheelRR = W("WheelRR", 0.8f, -1.3f);
        p.trailLeft = new GameObject("FxLeft", root.transform).transform;
        p.trailRight = new GameObject("FxRight", root.transform).transform;
        for (int i = 0; i < 4; i++) p.looseTyres[i] = new GameObject("Tyre" + i, root.transform);
        return p;
    }
}
