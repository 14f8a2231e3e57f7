namespace Torvik.Platform;

/// <summary>
/// What the program was started with, for the game to read: a level to start on (without touching
/// the stored progress) and the first scene. Filled by the host before the first scene loads.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>Level number to start the gameplay scene on (1-based), or none.</summary>
    public int? startLevel;
    /// <summary>Scene the host loaded first.</summary>
    public string? startScene;
    public bool muted;

    public static LaunchOptions Of(Engine engine) => engine.Handles.State<LaunchOptions>();
    public static LaunchOptions Current => Of(Engine.Current);
}
