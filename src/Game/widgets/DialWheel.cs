using Solune.Engine;

namespace Solune.Game;

/// One wheel of a combination lock: three labels under "mask" show the symbol
/// at the stored position and the two after it; the middle one is the reading.
/// Positions live in the progress record, so the wheel survives its view.
public abstract class DialWheel : Component
{
    public string answer = "";
    public int btnNumber;
    public float longPress = 0.5f;
    public float speed = 0.2f;
    public string keyName = "";
    [NotContent] public Text[] texts = new Text[3];
    [NotContent] public bool flag;
    [NotContent] public float passtime;
    [NotContent] public bool next;

    // A hold begun by the pointer ends with the pointer, even when its release
    // never reaches this dial (its control removed or hidden while held).
    bool heldByPointer;
    bool shown;
    const float Slack = 1e-5f;

    /// The position table of this kind of dial in the progress record.
    protected abstract Dictionary<string, int[]> Table { get; }
    /// Number of symbols in the cycle.
    protected abstract int Count { get; }
    protected abstract string Symbol(int index);
    protected abstract int IndexOf(string symbol);
    /// Called after every step with the new position.
    protected virtual void Stepped(int position) { }
    /// The tap sound of a press and a check; silent unless a kind has one.
    protected virtual void Click() { }

    protected override void Created()
    {
        texts = new Text[3];
        for (int i = 0; i < 3; i++) texts[i] = Node.Find("mask/Text" + i)?.GetComponent<Text>()!;
        passtime = longPress;
    }

    protected override void FirstFrame() => Show();

    int[] Positions()
    {
        var table = Table;
        if (!table.TryGetValue(keyName, out var positions))
        {
            positions = new int[answer.Length];
            Array.Fill(positions, Count - 1);
            table[keyName] = positions;
        }
        return positions;
    }

    void Show()
    {
        shown = true;
        int p = Positions()[btnNumber];
        for (int i = 0; i < 3; i++)
        {
            texts[i].text = Symbol(p);
            p = Succ(p);
        }
    }

    int Succ(int i) => i + 1 >= Count ? 0 : i + 1;
    int Pred(int i) => i - 1 < 0 ? Count - 1 : i - 1;

    /// One step in the direction of `next`, taken from what the labels show.
    protected void Turn()
    {
        // A press can come before the first frame (a panel shown earlier in the same frame).
        if (!shown) Show();
        if (next)
        {
            int k = IndexOf(texts[0].text);
            for (int i = 0; i < 3; i++)
            {
                k = Succ(k);
                texts[i].text = Symbol(k);
                if (i == 0) Store(k);
            }
        }
        else
        {
            int k = IndexOf(texts[2].text);
            for (int i = 2; i >= 0; i--)
            {
                k = Pred(k);
                texts[i].text = Symbol(k);
                if (i == 0) Store(k);
            }
        }
    }

    void Store(int position)
    {
        Positions()[btnNumber] = position;
        Stepped(position);
    }

    public void OnDown(bool nextFlag)
    {
        flag = true;
        next = nextFlag;
        heldByPointer = World.Pointer.Pressed;
        Turn();
        Click();
    }

    public void OnUp()
    {
        flag = false;
        next = false;
        passtime = longPress;
        heldByPointer = false;
    }

    protected override void EveryFrame()
    {
        if (!flag) return;
        if (heldByPointer && !World.Pointer.Pressed)
        {
            OnUp();
            return;
        }
        passtime -= DeltaTime;
        // Frame times that add up to the interval reach it: six steps of 1/30 s
        // fall a hair short of 0.2 in floats and would wait a seventh frame.
        if (passtime <= Slack)
        {
            passtime = speed;
            Turn();
        }
    }

    /// Shakes every wheel of this lock (the wheels beside it with its key): a wrong reading's visible "no".
    public void ShakeLock()
    {
        foreach (var wheel in Node.Parent?.Children ?? [Node])
            if (wheel.GetComponent<DialWheel>() is { } d && d.keyName == keyName) Shake.No(wheel);
    }

    /// Whether the whole lock reads the answer, from the table alone.
    public bool OnEnter()
    {
        Click();
        var reading = new System.Text.StringBuilder();
        foreach (var p in Table.GetValueOrDefault(keyName) ?? []) reading.Append(Symbol(Succ(p)));
        return answer == reading.ToString();
    }
}
