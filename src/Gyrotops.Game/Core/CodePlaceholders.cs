using Gyrotops.Engine;

namespace Gyrotops.Game.Core;

/// <summary>Placeholder control scheme; no behaviour.</summary>
public sealed class CODE_DragAndDrop : Component
{
}

/// <summary>Placeholder control scheme; no behaviour.</summary>
public sealed class CODE_Joystick : Component
{
}

/// <summary>Placeholder control scheme; no behaviour.</summary>
public sealed class CODE_PixelShot : Component
{
}

/// <summary>Placeholder control scheme; no behaviour.</summary>
public sealed class CODE_Swerve1D : Component
{
}

/// <summary>Placeholder control scheme; no behaviour.</summary>
public sealed class CODE_Swerve2D : Component
{
}
