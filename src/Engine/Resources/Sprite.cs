namespace Solune.Engine;

/// A picture in the resource store: where its file is and its natural size in
/// canvas units. The backend rasterises it at the window's scale.
public sealed class Sprite(string path, string filePath, float width, float height)
{
    public string Path { get; } = path;
    public string FilePath { get; } = filePath;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public bool Released { get; internal set; }
    public override string ToString() => Path;
}
