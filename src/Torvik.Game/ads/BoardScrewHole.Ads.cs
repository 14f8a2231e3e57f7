namespace Torvik;

// A board hole as the reward routing sees it: a hole a rewarded video can open.
public partial class BoardScrewHole : IAdLockedHole
{
    bool IAdLockedHole.adsLocked => adsLocked;
}
