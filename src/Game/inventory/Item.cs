using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The inventory bar of twelve icon slots. On the game scene's first frame it
/// starts a new game or restores the saved one, then rebuilds its slots.
public sealed class Item : Component
{
    public Sprite? notSelectedImage;
    public Sprite? selectedImage;
    [NotContent] public int totalItems;
    [NotContent] public int selected = -1;
    [NotContent] public int totalIcons = 12;
    [NotContent] public Node[] list = new Node[12];
    [NotContent] public Image?[] images = new Image?[12];
    [NotContent] public Node? about;
    [NotContent] public bool getFlag;
    [NotContent] public int getCounter = 1;
    [NotContent] public bool reget;

    protected override void Created()
    {
        selected = -1;
        totalIcons = 12;
        totalItems = Global.instance.totalItems;
        var tagged = World.FindAllWithTag("icon").Take(12).ToList();
        for (int i = 0; i < totalIcons; i++)
            foreach (var t in tagged)
                if (t.Name == "icon" + i) list[i] = t;
        for (int i = 0; i < totalIcons; i++) images[i] = list[i]?.Find("Image")?.GetComponent<Image>();
    }

    protected override void FirstFrame()
    {
        if (!Global.instance.load) Format();
        else
        {
            Global.instance.OnLoad();
            CreateItemlist();
        }
    }

    /// The new-game step. The saved progress of an earlier game goes too, so that
    /// a later continue cannot mix two games.
    void Format()
    {
        Global.instance.NewGame();
        CreateItemlist();
    }

    void CreateItemlist()
    {
        var g = Global.instance;
        for (int s = 0; s < totalIcons; s++)
        {
            if (g.positions[s] == -1)
            {
                list[s]?.SetActive(false);
                continue;
            }
            var icon = IconOf(g.positions[s]);
            if (icon == null)
            {
                // A save from another version (or a damaged one) must not leave a
                // slot that shows nothing yet counts as taken.
                World.Log.Warning($"icon slot {s}: item {g.positions[s]} has no icon; the slot stays empty");
                g.positions[s] = -1;
                list[s]?.SetActive(false);
                continue;
            }
            if (images[s] != null) images[s]!.sprite = icon;
        }
    }

    Sprite? IconOf(int itemNumber) => World.Resources.LoadSprite("icons/icon" + itemNumber);

    public void OnGet(int itemNumber)
    {
        var g = Global.instance;
        if (itemNumber >= totalItems)
        {
            World.Log.Error(totalItems + "アイテム番号が間違っています アイテム番号：" + itemNumber);
            return;
        }
        if (g.status[itemNumber] == "got")
        {
            World.Log.Info("アイテム" + itemNumber + "は、既に取得済みです。");
            return;
        }
        g.status[itemNumber] = "got";
        int s = Array.IndexOf(g.positions, -1);
        if (s >= 0)
        {
            g.positions[s] = itemNumber;
            if (images[s] != null) images[s]!.sprite = IconOf(itemNumber);
            list[s]?.SetActive(true);
        }
        if (getCounter != 1) getCounter--;
        else if (!reget) AudioManager.instance.PlaySE(SoundEffect.Pickup);
        OnDeselect();
        getFlag = true;
        if (!reget) OnView(itemNumber);
        reget = false;
        Save();
    }

    public void OnUse(int itemNumber)
    {
        var g = Global.instance;
        if (itemNumber >= totalItems)
        {
            World.Log.Error("アイテム番号が間違っています アイテム番号：" + itemNumber);
            return;
        }
        g.status[itemNumber] = "used";
        OnDeselect();
        int s = Array.IndexOf(g.positions, itemNumber);
        if (s >= 0)
        {
            g.positions[s] = -1;
            list[s]?.SetActive(false);
        }
        Save();
    }

    void Save()
    {
        var g = Global.instance;
        g.Save(Progress.status);
        g.Save(Progress.positions);
    }

    public void OnDeselect()
    {
        if (selected == -1) return;
        int s = Array.IndexOf(Global.instance.positions, selected);
        if (s < 0) return;
        SetFrame(list[s], notSelectedImage);
        selected = -1;
    }

    public void OnClickIcon(Node selectIcon)
    {
        var name = selectIcon.Name;
        // "icon" and one or two digits
        if (name.Length < 5 || !int.TryParse(name.AsSpan(4, name.Length == 5 ? 1 : 2), out int slot) || slot < 0 || slot >= totalIcons)
            return;
        var positions = Global.instance.positions;
        if (selected != -1)
        {
            int tapped = positions[slot];
            int was = selected;
            OnDeselect();
            if (tapped == was) return;
        }
        SetFrame(selectIcon, selectedImage);
        selected = positions[slot];
    }

    static void SetFrame(Node? slot, Sprite? frame)
    {
        var img = slot?.GetComponent<Image>();
        if (img != null) img.sprite = frame;
    }

    /// Shows another picture in an item's slot until the slots are rebuilt. No room
    /// calls it yet; kept for an item that changes its look while held.
    public void OnChangeIconImage(int itemNumber, string imageName)
    {
        int s = Array.IndexOf(Global.instance.positions, itemNumber);
        if (s >= 0 && images[s] != null) images[s]!.sprite = World.Resources.LoadSprite("icons/" + imageName);
    }

    public void OnClickAboutButton()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        if (selected != -1) OnView(selected);
    }

    /// Opens an item's detail panel over the stage. A get leaves the panel opened
    /// before it alone, so the next opening does not close it.
    public void OnView(int itemNumber)
    {
        if (getFlag) getFlag = false;
        else if (about != null) World.Destroy(about);
        var holder = World.Find("About");
        var template = World.Resources.LoadTemplate("about/Item" + itemNumber);
        if (template == null)
        {
            World.Log.Error("about/Item" + itemNumber + " : no detail panel for this item");
            return;
        }
        about = World.Instantiate(template);
        about.SetParent(holder);
        about.LocalScale = Vector2.One;
        about.LocalPosition = Vector3.Zero;
    }
}
