using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Runtime;

/// <summary>A fresh world with the life-cycle manager running.</summary>
public abstract class RuntimeTest : EngineTest
{
    protected RuntimeTest()
    {
        LifeCycleMgr.Initialize();
        Mgr = LifeCycleMgr.Instance!;
    }

    protected LifeCycleMgr Mgr { get; }

    protected List<string> Journal { get; } = [];

    /// <summary>An action that notes "frame:tag" when it runs.</summary>
    protected Action Note(string tag) => () => Journal.Add($"{EngineTime.FrameCount}:{tag}");
}
