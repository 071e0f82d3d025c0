namespace Solune.Desktop;

/// The points of a frame the loop reports, for timing; the swap is the loop's Presented.
public enum FramePoint { Stepped, Listed, Drawn, Ended }
