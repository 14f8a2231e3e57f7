using Torvik;

/// <summary>What board holes and plate holes share: whether a screw is in them, and recording it.</summary>
public interface IHole
{
    /// <summary>True when no screw is in the hole.</summary>
    bool CanPin { get; }

    /// <summary>Records that the screw is in the hole.</summary>
    void Pin(Screw screw);

    /// <summary>Records that the hole is empty.</summary>
    void UnPin();
}
