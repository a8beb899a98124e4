/*
 * Builds the home screen's world under one root and hands each piece to HomeManager. Two anchors,
 * one for the home view and one for the garage view, share a holder with the camera, so their
 * local poses can be compared or copied directly. Two scroll bars without visuals store the turn
 * and tilt of the view, and GarageLook fills the garage object last.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Flow;

namespace Kestrune.Game.Scenes;

/// <summary>The "Home" scene: the home camera with its anchors and the garage platform.</summary>
public static class HomeSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("Home");
        var hm = root.AddComponent<HomeManager>();
        hm.objGarage = new GameObject("Garage", root.transform);
        var holder = new GameObject("CameraHolder", root.transform);
        hm.cameraHolder = holder.transform;
        hm.transHome = new GameObject("CamHome", holder.transform).transform;
        hm.transHome.localPosition = new Vector3(0, 2.2f, -7f);
        hm.transHome.localEulerAngles = new Vector3(10, 0, 0);
        hm.transGarage = new GameObject("CamGarage", holder.transform).transform;
        hm.transGarage.localPosition = new Vector3(0, 2.3f, -8.6f);
        hm.transGarage.localEulerAngles = new Vector3(6, 0, 0);
        hm.transCam = new GameObject("HomeCamera", holder.transform).transform;
        // Starts the camera exactly on the home anchor, at height 2.2 and pitched down 10 degrees.
        // It copies the anchor's pose, so the anchor must be placed before this.
        hm.transCam.localPosition = hm.transHome.localPosition;
        hm.transCam.localRotation = hm.transHome.localRotation;
        hm.transCam.gameObject.tag = "MainCamera";
        var cam = hm.transCam.gameObject.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        // The view's two angles; the showroom screens' drag areas move them. The start shows the car from the front left.
        hm.hozironalScrollBar = new GameObject("ViewTurn", root.transform).AddComponent<Kestrune.Engine.UI.Scrollbar>();
        hm.hozironalScrollBar.value = 0.5185f;
        hm.verticalScrollBar = new GameObject("ViewTilt", root.transform).AddComponent<Kestrune.Engine.UI.Scrollbar>();
        hm.verticalScrollBar.value = 0.25f;
        GarageLook.Build(hm.objGarage);
    }
}
