namespace Torvik.Bench;

public static class FullRunner
{
    public static Results Run(LevelSize heaviest, LevelSize average, string contentRoot, int levelCount)
        => throw new NotImplementedException();
}
