using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Phone hooks (the app's settings page, the loudspeaker) that have nothing to do on the desktop.</summary>
public static class ARBridge
{
    public static void OpenAppSetting() { }
    public static void ForceToSpeaker() { }
}
