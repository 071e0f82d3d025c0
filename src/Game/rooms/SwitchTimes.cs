using Solune.Engine;

namespace Solune.Game;

/// Shows the variant of an object that matches the time of day when its view opens.
public sealed class SwitchTimes : Component
{
    public Node zero = null!;
    public Node day = null!;
    public Node night = null!;

    internal const string UnsetLine = "Global.instance.timesを設定してください";

    protected override void FirstFrame()
    {
        var times = Global.instance.times;
        if (times is not ("zero" or "day" or "night"))
        {
            World.Log.Info(UnsetLine);
            return;
        }
        zero.SetActive(times == "zero");
        day.SetActive(times == "day");
        night.SetActive(times == "night");
    }
}
