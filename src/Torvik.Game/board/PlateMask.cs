using Torvik.Platform;

namespace Torvik;

/// <summary>A marker that level templates place; it has no behaviour.</summary>
public class PlateMask : Behaviour
{
}
