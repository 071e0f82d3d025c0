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
}
