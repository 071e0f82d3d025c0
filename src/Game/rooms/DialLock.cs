using Solune.Engine;

namespace Solune.Game;

/// A lock of digit dials in a view of its own. The right reading opens it for
/// good: its flag is set and the view it opens onto is shown. What differs from
/// lock to lock is data, given by each lock's own component (the name its view binds).
public abstract class DialLock : Component
{
    [NotContent] public Move move = null!;
    /// Any one wheel of the lock; the answer is the wheels'.
    public NumberButton NB = null!;

    /// The lock's flag in the record.
    protected abstract Flag Key { get; }
    /// The view shown once it opens, and the one its close goes back to.
    protected abstract string Opens { get; }
    protected abstract string Back { get; }
    /// An item that must have been used before the lock gives (-1: none).
    protected virtual int Needs => -1;
    /// Whether a wrong reading sounds a tap besides the dial's own click.
    protected virtual bool TapsOnNo => false;
    /// An item the lock shares with another lock: the later of the two to open uses it up.
    protected virtual (int item, Flag other)? Shares => null;
    /// Whether the opening sounds before the view turns (and the close after it);
    /// otherwise the other way round. Each lock keeps the order it always had.
    protected virtual bool SoundsBeforeOpening => false;

    protected override void FirstFrame() => move = World.Find("Move")!.GetComponent<Move>()!;

    public void OnEnter()
    {
        var g = Global.instance;
        if (!NB.OnEnter() || Needs >= 0 && g.status[Needs] != "used")
        {
            if (TapsOnNo) AudioManager.instance.PlaySE(SoundEffect.Tap);
            NB.ShakeLock();
            return;
        }
        if (Shares is var (item, other) && other.In(g)) World.Find("Item")!.GetComponent<Item>()!.OnUse(item);
        g.Set(Key, true);
        Go(Opens, SoundEffect.Mechanism, SoundsBeforeOpening);
    }

    public void OnClose() => Go(Back, SoundEffect.Tap, !SoundsBeforeOpening);

    void Go(string view, SoundEffect sound, bool soundFirst)
    {
        if (soundFirst) AudioManager.instance.PlaySE(sound);
        move.OnMove(view);
        if (!soundFirst) AudioManager.instance.PlaySE(sound);
    }
}

/// The right drawer's lock: three dials, which open it only once the milk is in
/// the coffee (the foam shows the number).
public sealed class Scene3_DrawerR_Input : DialLock
{
    protected override Flag Key => Progress.scene3_drawerR;
    protected override string Opens => "Scene3_DrawerR_Open";
    protected override string Back => "Scene3_Chest";
    protected override int Needs => 1;
    protected override bool TapsOnNo => true;
}

/// The cabinet's left door: three dials read from the night window's stars.
public sealed class Scene4_DoorL_Input : DialLock
{
    protected override Flag Key => Progress.scene4_doorL;
    protected override string Opens => "Scene4_DoorL_Open";
    protected override string Back => "Scene4_Chest";
    protected override bool SoundsBeforeOpening => true;
}

/// The cabinet's right door: three dials read from the picture's shapes in the
/// note's order. The note leaves the bar once this door and the first room's
/// four-digit lock are both open.
public sealed class Scene4_DoorR_Input : DialLock
{
    protected override Flag Key => Progress.scene4_doorR;
    protected override string Opens => "Scene4_DoorR_Open";
    protected override string Back => "Scene4_Chest";
    protected override bool SoundsBeforeOpening => true;
    protected override (int item, Flag other)? Shares => (3, Progress.scene1_under_close2);
}
