/*
 * Builds the objects of a level before any car or track is involved: sun, follow camera, chase
 * camera, explosion and the level manager. The cameras and the effect are made first because
 * IngameManager and CameraViews are handed references to them. Two cameras exist, but the chase
 * one starts inactive, so the follow view is shown first.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;

namespace Kestrune.Game.Scenes;

/// <summary>The "GamePlay" scene: the level controller, the cameras, the sun and the explosion effect.</summary>
public static class GamePlaySceneBuilder
{
    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.LookRotation(RenderSettings.defaultSunDirection, Vector3.UnitY);
        sun.AddComponent<Light>();

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.farClipPlane = 700f;

        var vcamGo = new GameObject("CM vcam1");
        var vcam = vcamGo.AddComponent<VirtualFollowCamera>();
        vcam.outputCamera = cam;

        var followGo = new GameObject("CameraFollow");
        var follow = followGo.AddComponent<CameraFollow>();

        // A second view: the preset chase camera, shown with Tab.
        var chaseGo = new GameObject("Chase Camera");
        var chaseCam = chaseGo.AddComponent<Camera>();
        chaseCam.farClipPlane = 700f;
        var chase = chaseGo.AddComponent<cameraController>();
        chaseGo.SetActive(false);
        var views = new GameObject("CameraViews").AddComponent<CameraViews>();
        views.followCamera = cam;
        views.chase = chase;

        var explosion = new GameObject("Explosion");
        var fxGo = PlayEffects.Make("fx/explosion", explosion.transform, PlayEffects.Explosion);
        // The search includes inactive children, so the particle system is found even if the
        // effect is built switched off.
        var fx = fxGo.GetComponentInChildren<ParticleSystem>(true);
        fx.playOnAwake = false;
        // Together with playOnAwake being off, this keeps the explosion from showing when the
        // level opens.
        fx.Stop();

        var go = new GameObject("IngameManager");
        var im = go.AddComponent<IngameManager>();
        im.mainCamera = cam;
        im.virtualCamera = vcam;
        im.cameraFollow = follow;
        im.obj_explosion = explosion;
        im.fx_explosion = fx;
        // The autopilot is present but disabled, so the player has the car until something enables
        // it.
        go.AddComponent<Autopilot>().enabled = false;
        new GameObject("GhostRace").AddComponent<GhostRace>();
    }
}
