namespace Torvik.Platform;

// Placeholder until the tween layer lands: the frame calls Advance.
public sealed class TweenRunner
{
    private readonly Engine engine;
    internal TweenRunner(Engine engine) => this.engine = engine;
    internal void Advance(float dt, float unscaledDt) { _ = engine; }
}
