using System.Collections;
using System.Globalization;
using Solune.Engine;

namespace Solune.Game;

/// Plays a numbered sequence of pictures in one image, one per frame: the first
/// fades in, the last fades out. A cut-scene then removes itself; the ending
/// movie (its object's name contains "Ending") starts the scene's "FadeOut".
public sealed class Movie : Component
{
    [Content] Image img = null!;
    [Content] string path = "";
    [Content] int counter;
    [Content] int last = 0;
    [Content] int framerate = 30;
    [Content] float fadein_speed = 0.5f;
    [Content] float fadeout_speed = 0.5f;
    [Content] bool is_add_zero = true;
    [Content] int max_length = 4;

    // The picture this movie loaded and shows now: released when replaced or when the movie goes.
    Sprite? held;
    // Pictures announced to the store as coming next and not shown yet.
    readonly List<string> ahead = [];
    // How many pictures past the one shown are announced, so the backend makes them off the frame;
    // on a busy machine one picture can take a few frames to make.
    const int Lookahead = 6;
    // The frame settings to put back, while the raised ones are in force.
    (bool vsync, int frameRate)? raised;

    protected override void FirstFrame() => StartRoutine(OnStart());

    // Each picture's path is made once: the movie asks for seven of them every frame.
    string?[]? paths;

    /// The resource path of picture `number`.
    string PicturePath(int number)
    {
        if (number < 0 || number > last) return FormatPath(number);
        paths ??= new string?[last + 1];
        return paths[number] ??= FormatPath(number);
    }

    string FormatPath(int number)
    {
        var digits = number.ToString(CultureInfo.InvariantCulture);
        int zeros = is_add_zero ? max_length - digits.Length : 0;
        return zeros > 0 ? path + new string('0', zeros) + digits : path + digits;
    }

    IEnumerator OnStart()
    {
        // Nested in place, so playback goes on in the very frame the fade-in ends.
        var fade = FadeIn();
        while (fade.MoveNext()) yield return fade.Current;

        raised = (World.VSync, World.TargetFrameRate);
        World.VSync = false;
        World.TargetFrameRate = framerate;
        while (true)
        {
            if (counter > last)
            {
                RestoreFrameSettings();
                StartRoutine(OnComplete());
                yield break;
            }
            Show(PicturePath(counter), releasePrevious: true);
            counter++;
            AnnounceNext();
            yield return Wait.NextFrame;
        }
    }

    IEnumerator FadeIn()
    {
        Show(PicturePath(counter), releasePrevious: false);
        counter++;
        AnnounceNext();
        var color = img.color.WithAlpha(0);
        img.color = color;
        if (fadein_speed <= 0)
        {
            // No fade: the first picture shows opaque for one frame.
            img.color = color.WithAlpha(1);
            yield return Wait.NextFrame;
            yield break;
        }
        float rate = 1 / fadein_speed;
        while (color.A < 1)
        {
            color.A += rate * DeltaTime;
            img.color = color;
            yield return Wait.NextFrame;
        }
    }

    IEnumerator OnComplete()
    {
        var color = img.color;
        float rate = fadeout_speed > 0 ? color.A / fadeout_speed : float.PositiveInfinity;
        while (color.A > 0)
        {
            // A zero duration (or a zero frame time with it) must still end the fade.
            color.A = float.IsPositiveInfinity(rate) ? 0 : color.A - rate * DeltaTime;
            img.color = color;
            yield return Wait.NextFrame;
        }
        if (Node.Name.Contains("Ending", StringComparison.Ordinal))
            World.Find("FadeOut")?.GetComponent<FadeOutScreen>()?.OnStart();
        else
            World.Destroy(Node);
    }

    void Show(string picture, bool releasePrevious)
    {
        ahead.Remove(picture);
        var next = World.Resources.LoadSprite(picture);
        if (next == null)
        {
            // A missing frame keeps the one before on screen rather than flashing empty.
            World.Log.Error($"movie picture '{picture}' not found");
            return;
        }
        if (releasePrevious && held != null && held != next) World.Resources.Release(held);
        img.sprite = next;
        held = next;
    }

    /// Announces the pictures after `counter` - 1 (the one just shown), up to `last`.
    void AnnounceNext()
    {
        for (int n = counter; n < counter + Lookahead && n <= last; n++)
        {
            var picture = PicturePath(n);
            if (!ahead.Contains(picture) && World.Resources.Prefetch(picture)) ahead.Add(picture);
        }
    }

    void RestoreFrameSettings()
    {
        if (raised is not var (vsync, frameRate)) return;
        World.TargetFrameRate = frameRate;
        World.VSync = vsync;
        raised = null;
    }

    protected override void Destroyed()
    {
        // Removed mid-playback (a scene change): the game must not stay at the movie's rate.
        RestoreFrameSettings();
        World.Resources.Release(held);
        held = null;
        // Announced pictures it never showed must not stay made in the backend.
        foreach (var picture in ahead) World.Resources.DropPrefetch(picture);
        ahead.Clear();
    }
}
