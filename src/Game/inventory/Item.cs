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
        Global.instance.positions = new int[totalIcons];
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

    void Format()
    {
        var g = Global.instance;
        Array.Fill(g.status, "");
        Array.Fill(g.positions, -1);
        g.FormatGlobal();
        CreateItemlist();
    }

    void CreateItemlist()
    {
        var g = Global.instance;
        for (int s = 0; s < totalIcons; s++)
        {
            if (g.positions[s] == -1) list[s]?.SetActive(false);
            else if (images[s] != null) images[s]!.sprite = World.Resources.LoadSprite("icons/icon" + g.positions[s]);
        }
    }

    /// Puts an item into the first free slot; with `reget` set the regain is silent.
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
        for (int s = 0; s < totalIcons; s++)
        {
            if (g.positions[s] != -1) continue;
            g.positions[s] = itemNumber;
            if (images[s] != null) images[s]!.sprite = World.Resources.LoadSprite("icons/icon" + itemNumber);
            list[s]?.SetActive(true);
            break;
        }
        if (getCounter != 1) getCounter--;
        else if (!reget) AudioManager.instance.PlaySE(1);
        OnDeselect();
        getFlag = true;
        if (!reget) OnView(itemNumber);
        reget = false;
        Save();
    }

    /// Consumes an item: marked used, its slot freed where it stood.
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

    public void OnDeselect()
    {
        if (selected == -1) return;
        int s = Array.IndexOf(Global.instance.positions, selected);
        if (s < 0) return;
        var frame = list[s]?.GetComponent<Image>();
        if (frame != null) frame.sprite = notSelectedImage;
        selected = -1;
    }

    /// Opens the item's detail panel under "About".
    public void OnView(int itemNumber)
    {
        if (getFlag) getFlag = false;
        else World.Destroy(about);
        var holder = World.Find("About");
        var template = World.Resources.LoadTemplate("about/Item" + itemNumber);
        if (template == null) return;
        about = World.Instantiate(template);
        about.SetParent(holder);
        about.LocalScale = System.Numerics.Vector2.One;
        about.LocalPosition = System.Numerics.Vector3.Zero;
    }

    void Save()
    {
        var g = Global.instance;
        var p = World.Prefs;
        for (int n = 0; n < totalItems; n++) p.SetString("status" + n, g.status[n]);
        for (int s = 0; s < totalIcons; s++) p.SetInt("positions" + s, g.positions[s]);
    }
}
