/*
 * Emits tiny assemblies for the boot tests, each with one type and one static method whose body
 * either logs a tag or throws. The tag tells a test which module was run. Build returns the plain
 * image, and Coded turns it into the form the loader expects on disk.
 */
using System.Reflection;
using System.Reflection.Emit;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>Builds small script-module images in memory, each under a unique assembly name.</summary>
internal static class TestModules
{
    /// <summary>
    /// The last two values keep a valid image but rename the type or the method, so the loader
    /// finds the module and then fails to find its entry.
    /// </summary>
    public enum Entry
    {
        /// <summary>GameLoaderEntry.Start logs "entered:&lt;tag&gt;".</summary>
        Logs,
        Throws,
        NoType,
        NoMethod,
    }

    public static byte[] Build(string tag, Entry entry = Entry.Logs) => Build(tag, entry, out _);

    /// <summary>
    /// Without assemblyName a GUID keeps names apart between builds. Passing one drops the GUID,
    /// which lets a test make two modules that share a name.
    /// </summary>
    public static byte[] Build(string tag, Entry entry, out string fullName, string? assemblyName = null)
    {
        var name = new AssemblyName($"{assemblyName ?? $"TestModule_{tag}_{Guid.NewGuid():N}"}, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
        var builder = new PersistedAssemblyBuilder(name, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name.Name!);
        string typeName = entry == Entry.NoType ? "QuenEngine.Core.SomethingElse" : "QuenEngine.Core.GameLoaderEntry";
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var method = type.DefineMethod(entry == Entry.NoMethod ? "Begin" : "Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = method.GetILGenerator();
        if (entry == Entry.Throws)
        {
            il.Emit(OpCodes.Ldstr, "entry failed: " + tag);
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor(new[] { typeof(string) })!);
            il.Emit(OpCodes.Throw);
        }
        else
        {
            il.Emit(OpCodes.Ldstr, "entered:" + tag);
            // Goes through the engine's own log, so a log capture in the test sees the line.
            il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), new[] { typeof(string) })!);
            il.Emit(OpCodes.Ret);
        }
        // The type must be finished before the assembly can be saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        fullName = name.FullName;
        return stream.ToArray();
    }

    /// <summary>The image coded as the game ships it.</summary>
    public static byte[] Coded(byte[] image) => BexoXOREncrypt.Encrypt((byte[])image.Clone())!;
}
