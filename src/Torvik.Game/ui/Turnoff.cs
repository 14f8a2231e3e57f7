/*
 * Schedules a delayed call by method name on enabling, which deactivates the object.
 */
using Torvik.Platform;

namespace Torvik;

/// <summary>Hides its object two seconds after every enabling.</summary>
public class Turnoff : Behaviour
{
    protected override void OnEnable() => Invoke(nameof(Deactivateit), 2.0f);

    protected override NamedCalls namedCalls => calls;
    /// <summary>
    /// Pairs the name given to Invoke with its call; keep both names the same.
    /// </summary>
    private static readonly NamedCalls calls = NamedCalls.Of<Turnoff>((nameof(Deactivateit), t => t.Deactivateit()));

    public void Deactivateit() => gameObject.SetActive(false);
}
