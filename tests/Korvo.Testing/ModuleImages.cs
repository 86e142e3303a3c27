using System.Reflection;
using System.Reflection.Emit;

namespace Korvo.Testing;

/// <summary>The shapes a hot-update module can take, for the entry-point checks.</summary>
public enum ModuleShape
{
    /// <summary>Type "Main" in the global namespace with one public static "Run".</summary>
    StaticRun,
    NoMain,
    NoRun,
    InstanceRun,
    TwoRuns,

    /// <summary>Only the type "HotUpdateScripts.Program" with "SetupGame" and "RunGame".</summary>
    ProgramTypeOnly,
}

/// <summary>Builds real, small assembly images in memory.</summary>
public static class ModuleImages
{
    /// <summary>
    /// An assembly whose entry methods call <paramref name="runCalls"/> (a public static method
    /// taking one string) with <paramref name="argument"/>.
    /// </summary>
    public static byte[] Build(string assemblyName, ModuleShape shape = ModuleShape.StaticRun, MethodInfo? runCalls = null, string argument = "")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 2, 3, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(assemblyName);
        var typeName = shape switch
        {
            ModuleShape.NoMain => "Other",
            ModuleShape.ProgramTypeOnly => "HotUpdateScripts.Program",
            _ => "Main",
        };
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        switch (shape)
        {
            case ModuleShape.StaticRun:
            case ModuleShape.NoMain:
                Entry(type, "Run", isStatic: true, runCalls, argument);
                break;
            case ModuleShape.NoRun:
                Entry(type, "Start", isStatic: true, runCalls, argument);
                break;
            case ModuleShape.InstanceRun:
                Entry(type, "Run", isStatic: false, runCalls, argument);
                break;
            case ModuleShape.TwoRuns:
                Entry(type, "Run", isStatic: true, runCalls, argument);
                Entry(type, "Run", isStatic: true, runCalls, argument, typeof(int));
                break;
            case ModuleShape.ProgramTypeOnly:
                Entry(type, "SetupGame", isStatic: true, runCalls, argument);
                Entry(type, "RunGame", isStatic: true, runCalls, argument);
                break;
        }
        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    private static void Entry(TypeBuilder type, string name, bool isStatic, MethodInfo? calls, string argument, params Type[] parameters)
    {
        var attributes = MethodAttributes.Public | (isStatic ? MethodAttributes.Static : 0);
        var il = type.DefineMethod(name, attributes, typeof(void), parameters).GetILGenerator();
        if (calls is not null)
        {
            il.Emit(OpCodes.Ldstr, argument);
            il.Emit(OpCodes.Call, calls);
        }
        il.Emit(OpCodes.Ret);
    }
}
