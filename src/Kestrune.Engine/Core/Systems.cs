namespace Kestrune.Engine.Core;

/// <summary>Points of the frame where engine subsystems (input, tweens, drawing) hook in.</summary>
public enum FrameStage
{
    /// <summary>Step 1: input is read.</summary>
    Input,
    /// <summary>
    /// Right after input: platform services (simulated ad activities, system dialogs). They also run
    /// while the application is suspended, when nothing else of the game does.
    /// </summary>
    Platform,
    /// <summary>Step 6: tweens advance.</summary>
    Tweens,
    /// <summary>After step 8, before drawing: layout and other per-frame preparation.</summary>
    PreDraw,
}

/// <summary>A subsystem run once per frame at its stage.</summary>
public interface IFrameSystem
{
    void RunFrame(Runtime runtime, FrameStage stage);
}

/// <summary>A subsystem run once per fixed step, after the components' physics-step callbacks (the physics world).</summary>
public interface IFixedStepSystem
{
    void FixedStep(Runtime runtime, float dt);
}

/// <summary>Something drawn each frame in window mode, in ascending order (3D world first, then UI).</summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw(Runtime runtime);
}
