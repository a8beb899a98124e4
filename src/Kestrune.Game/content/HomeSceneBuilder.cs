/*
 * Lays out the home scene under one root object, whose HomeManager receives the garage node, the
 * camera holder, two anchor poses and the camera node.
 */
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>The "Home" scene: the home camera with its anchors and the garage platform.</summary>
public static class HomeSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("Home");
        // The fields are filled after AddComponent returns, so code that runs during the add
        // cannot see them yet.
        var hm = root.AddComponent<HomeManager>();
        hm.objGarage = new GameObject("Garage", root.transform);
        var holder = new GameObject("CameraHolder", root.transform);
        hm.cameraHolder = holder.transform;
        hm.transHome = new GameObject("CamHome", holder.transform).transform;
        hm.transHome.localPosition = new Vector3(0, 2.2f, -7f);
        hm.transHome.localEulerAngles = new Vector3(10, 0, 0);
        hm.transGarage = new GameObject("CamGarage", holder.transform).transform;
        hm.transGarage.localPosition = new Vector3(0, 1.6f, -5f);
        hm.transGarage.localEulerAngles = new Vector3(8, 0, 0);
        hm.transCam = new GameObject("HomeCamera", holder.transform).transform;
        // Copied once transHome is placed, so the camera starts on the home pose; both share one
        // parent, which lets local values be copied unchanged.
        hm.transCam.localPosition = hm.transHome.localPosition;
        hm.transCam.localRotation = hm.transHome.localRotation;
    }
}
