using Torvik.Platform;

namespace Torvik;

/// <summary>Hides its object two seconds after every enabling.</summary>
public class Turnoff : Behaviour
{
    protected override void OnEnable() => Invoke(nameof(Deactivateit), 2.0f);

    public void Deactivateit() => gameObject.SetActive(false);
}
