namespace CityRoam.Platform.Runtime;

/// <summary>
/// A part of the engine that takes its turn in the frame: input reads at the start, physics steps with
/// the fixed steps, rendering at the end. Systems are added once to the engine and live as long as it.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; protected internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void BeginFrame() { }

    /// <summary>After the components' FixedUpdate of one fixed step.</summary>
    protected internal virtual void FixedStep(float dt) { }

    protected internal virtual void AfterUpdate() { }

    /// <summary>After LateUpdate, before scene switches and destruction of the frame.</summary>
    protected internal virtual void LateFrame() { }

    protected internal virtual void Render() { }

    protected internal virtual void EndFrame() { }

    protected internal virtual void SceneUnloading(SceneInstance scene) { }

    /// <summary>After a scene is built and its objects woken, before its first frame: the time to prepare for it.</summary>
    protected internal virtual void SceneLoaded(SceneInstance scene) { }

    protected internal virtual void Shutdown() { }
}
