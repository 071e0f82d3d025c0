using Solune.Engine;

namespace Solune.Game;

/// The plain screen shown instead of a scene whose content is missing or
/// broken: says so in both languages and leads back to the title. Built in,
/// so it needs nothing from content/ to show.
public sealed class SceneError : Component
{
    public const string TitleScene = "Title";

    public static readonly Template Screen = Template.Parse("""
        name: SceneError
        children:
          - { name: background, size: [720, 1280], color: "#1c1511" }
          - name: SceneError
            at: [0, 160]
            size: [640, 240]
            components: { SceneError: {} }
            text: { value: "この画面を読み込めませんでした\nThis screen could not be loaded", size: 32, color: "#fff6e3", wrap: true }
          - name: home
            at: [0, -160]
            size: [400, 120]
            color: "#6b4a35"
            text: { value: "タイトルへ\nBack to the title", size: 28, color: "#fff6e3" }
            button: { call: SceneError.OnHome, target: SceneError }
        """, "SceneError");

    public void OnHome() => World.LoadScene(TitleScene);
}
