namespace Torvik.Platform;

// Placeholder until the audio layer lands.
public sealed class AudioSystem
{
    private readonly Engine engine;
    internal AudioSystem(Engine engine) => this.engine = engine;
    public Engine Owner => engine;
}
