using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Hosting;

/// <summary>
/// The engine's subsystems of one runtime, made together and hooked into its frame in one written order.
/// The host does it when it is made; a test on a bare runtime calls <see cref="Install"/> itself. The
/// lookups (<see cref="PhysicsWorld.Of"/>, <see cref="UISystem.For"/>, <see cref="TweenManager.For"/>,
/// <see cref="RenderWorld.Of"/>) fail loudly on a runtime where this was not done.
/// </summary>
public static class EngineSystems
{
    /// <param name="input">The device state the host fills (its latch starts each frame); null for none.</param>
    public static void Install(Runtime rt, InputState? input = null)
    {
        if (rt.Services.Get<TweenManager>() is not null) throw new InvalidOperationException("The engine's systems are already installed on this runtime.");
        var physics = PhysicsWorld.Create(rt);
        var ui = UISystem.Create(rt);
        var tweens = TweenManager.Create(rt);
        var render = RenderWorld.Create(rt);

        // 1. Input: this frame's device state is latched, then the pointer moves over the interface.
        if (input is not null)
        {
            rt.Services.Set(input);
            rt.AddSystem(FrameStage.Input, new InputLatch(input));
        }
        rt.AddSystem(FrameStage.Input, ui);
        // 2. Each fixed step: the physics world, after the components' physics-step callbacks.
        rt.AddFixedSystem(physics);
        // 6. Tweens.
        rt.AddSystem(FrameStage.Tweens, tweens);
        // Before drawing: particles and trails advance, then the interface is laid out.
        rt.AddSystem(FrameStage.PreDraw, render);
        rt.AddSystem(FrameStage.PreDraw, ui);
        // Drawing: the passes sort by their order (the 3D world, added by a window, then the interface, then notices).
        rt.AddDrawPass(ui);
        rt.AddDrawPass(ui.Notices);
    }

    sealed class InputLatch(InputState s) : IFrameSystem
    {
        public void RunFrame(Runtime runtime, FrameStage stage) => s.BeginFrame();
    }
}
