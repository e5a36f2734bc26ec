namespace Gyrotops.Engine.Ui;

/// <summary>How a canvas turns its reference resolution into a scale factor for the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference area always fits inside the window: factor = min(width ratio, height ratio).
    /// The canvas is then at least the reference size in both directions (extra room on one side).</summary>
    Fit = 0,

    /// <summary>factor = screen width ÷ reference width; the canvas height follows the window's aspect.</summary>
    MatchWidth,

    /// <summary>factor = screen height ÷ reference height; the canvas width follows the window's aspect.</summary>
    MatchHeight,
}

/// <summary>Where text sits inside its rect.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The outline an image is drawn with (there are no bitmap images: shapes and colours only).</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>A rectangle with round corners of <see cref="UiImage.CornerRadius"/> canvas units.</summary>
    Rounded,

    /// <summary>An ellipse filling the rect (a circle when the rect is square).</summary>
    Circle,

    /// <summary>A rhombus touching the middle of each side (gem icons).</summary>
    Diamond,

    /// <summary>A five-pointed star filling the rect.</summary>
    Star,
}

/// <summary>How an image shows its <see cref="UiImage.FillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>A part of the width; origin 0 = from the left, 1 = from the right.</summary>
    Horizontal,

    /// <summary>A part of the height; origin 0 = from the bottom, 1 = from the top.</summary>
    Vertical,

    /// <summary>A pie slice; origin 0 = bottom, 1 = right, 2 = top, 3 = left; clockwise by default.</summary>
    Radial360,
}

/// <summary>Which way a slider's fill grows with its value.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
