using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using Korvo.Testing;
using UI.Out;

namespace Korvo.Tests.UiOut;

/// <summary>A headless world on the real content: the four built-in packages added, no dialogs left over.</summary>
public abstract class UiOutTest : EngineTest
{
    protected UiOutTest()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        UiPackages.RemoveAll();
        foreach (var name in new[] { ConstPkgName.Art_Common, ConstPkgName.Art_Start, ConstPkgName.Com_Common, ConstPkgName.Com_Start })
            UiPackages.AddFromResources("Plume/" + name);
        UiSettings.ModalLayerColor = new Rgba(0, 0, 0, 204);
        ConfirmWinMgr.Inst.Dispose();
        MessageBox.Dispose();
    }

    /// <summary>Seconds of engine time a 0.3 s animation surely needs at 60 frames a second.</summary>
    protected void RunSeconds(float seconds) => Host.RunFrames((int)float.Ceiling(seconds * 60) + 1);

    public override void Dispose()
    {
        ConfirmWinMgr.Inst.Dispose();
        MessageBox.Dispose();
        base.Dispose();
    }
}

/// <summary>A component that hosts routines in tests.</summary>
public sealed class RoutineHost : Behaviour
{
}
