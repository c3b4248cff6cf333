namespace Tiltfall.Engine;

/// <summary>The component engine: one per running game (or per test).</summary>
public sealed partial class Engine
{
    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine driving the calling thread.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public EngineLog Log { get; } = new();

    /// <summary>Makes this engine the calling thread's current one.</summary>
    public void MakeCurrent() => _current = this;
}
