/*
 * Builds small assemblies in memory with reflection emit and feeds their bytes to ScriptRuntime,
 * to check loading, lookup of types and methods, invocation, unloading and errors. BuildModule
 * makes a module with one method that stores a number and one that throws, while BuildNamingModule
 * makes one whose type names exercise the lookup. Two ways of loading are covered: Load gives
 * collectible modules, and LoadResident gives modules that stay and that on Linux are mapped from
 * an in-memory file. Loaded modules are registered process-wide, so each built assembly carries a
 * GUID in its name to keep the tests apart.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using QuenEngine.Platform.Scripting;

namespace QuenEngine.Platform.Tests.Scripting;

public class ScriptRuntimeTests
{
    /// <summary>A module with Sample.Entry.Run() returning <paramref name="value"/> (as a static int field).</summary>
    private static (byte[] image, string name) BuildModule(int value)
    {
        string name = "ScriptTest_" + Guid.NewGuid().ToString("N");
        // This builder can be saved to a stream, which the tests need because ScriptRuntime takes
        // raw bytes. The core assembly passed in is the running one, so references to object, int
        // and the exception type resolve at load time.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        // Abstract and sealed together are how a C# static class appears in metadata.
        var type = builder.DefineDynamicModule(name).DefineType("Sample.Entry", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var field = type.DefineField("Value", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
        var run = type.DefineMethod("Run", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = run.GetILGenerator();
        // The body amounts to "Value = value; return;". The stored number lets a test see that the
        // call ran, and in which module.
        il.Emit(OpCodes.Ldc_I4, value);
        il.Emit(OpCodes.Stsfld, field);
        il.Emit(OpCodes.Ret);
        // The body amounts to throwing InvalidOperationException("inside"), used to see how an
        // exception leaves InvokeStatic.
        var fail = type.DefineMethod("Fail", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        il = fail.GetILGenerator();
        il.Emit(OpCodes.Ldstr, "inside");
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor(new[] { typeof(string) })!);
        il.Emit(OpCodes.Throw);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var ms = new MemoryStream();
        builder.Save(ms);
        return (ms.ToArray(), name);
    }

    [Fact]
    public void Loads_a_module_image_finds_its_entry_and_invokes_it()
    {
        var (image, name) = BuildModule(42);
        var module = ScriptRuntime.Load(image);
        // Asking by assembly name returns the module already loaded from bytes, not a second copy.
        Assert.Same(module, ScriptRuntime.Load(name));
        var type = ScriptRuntime.FindType(module, "Sample.Entry");
        Assert.NotNull(type);
        Assert.Null(ScriptRuntime.FindType(module, "Sample.Missing"));
        Assert.Null(ScriptRuntime.FindMethod(type!, "Missing"));
        ScriptRuntime.InvokeStatic(ScriptRuntime.FindMethod(type!, "Run")!);
        // The field holds 0 until Run has executed, so 42 proves the invocation.
        Assert.Equal(42, (int)type!.GetField("Value")!.GetValue(null)!);
        // The entry's own exception arrives as itself, not wrapped.
        var e = Assert.Throws<InvalidOperationException>(() => ScriptRuntime.InvokeStatic(ScriptRuntime.FindMethod(type, "Fail")!));
        Assert.Equal("inside", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_empty_or_malformed_images_raise_errors(bool resident)
    {
        // Both loaders go through the same byte array cases. The lookup of an unknown name at the
        // end uses Load in both runs.
        Func<byte[]?, Assembly> load = resident ? ScriptRuntime.LoadResident : ScriptRuntime.Load;
        Assert.Throws<ArgumentNullException>(() => load(null));
        Assert.Throws<BadImageFormatException>(() => load(Array.Empty<byte>()));
        // The first two bytes are the "MZ" that opens a Windows executable image, so a check of
        // that mark alone would let this through; the headers that should follow are missing.
        Assert.Throws<BadImageFormatException>(() => load(new byte[] { 0x4D, 0x5A, 1, 2, 3 }));
        Assert.Throws<FileNotFoundException>(() => ScriptRuntime.Load("NoSuchModule_" + Guid.NewGuid().ToString("N")));
    }

    [Fact]
    public void Resident_modules_run_like_others_and_survive_unloading_of_the_collectible_ones()
    {
        var (residentImage, residentName) = BuildModule(7);
        var (droppableImage, _) = BuildModule(8);
        var resident = ScriptRuntime.LoadResident(residentImage);
        var droppable = ScriptRuntime.Load(droppableImage);
        // A load context that is not collectible cannot be unloaded by the runtime, which is what
        // keeps the resident module alive.
        Assert.False(AssemblyLoadContext.GetLoadContext(resident)!.IsCollectible);
        Assert.True(AssemblyLoadContext.GetLoadContext(droppable)!.IsCollectible);
        Assert.Contains(resident, ScriptRuntime.LoadedModules);
        Assert.Contains(droppable, ScriptRuntime.LoadedModules);

        // Dropping the collectible module (or asking to drop the resident one) leaves the resident one usable.
        ScriptRuntime.Unload(droppable);
        ScriptRuntime.Unload(resident);
        // The module leaves the list as soon as Unload returns. Whether its memory has been
        // collected by then is not tested.
        Assert.DoesNotContain(droppable, ScriptRuntime.LoadedModules);
        Assert.Same(resident, ScriptRuntime.Load(residentName));
        var type = ScriptRuntime.FindType(resident, "Sample.Entry")!;
        ScriptRuntime.InvokeStatic(ScriptRuntime.FindMethod(type, "Run")!);
        Assert.Equal(7, (int)type.GetField("Value")!.GetValue(null)!);
    }

    [Fact]
    public void A_resident_module_on_Linux_is_mapped_from_a_sealed_file_that_holds_the_image_and_cannot_change()
    {
        // The /proc paths below exist only on Linux; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux())
            return;
        var (image, _) = BuildModule(5);
        var module = ScriptRuntime.LoadResident(image);
        string path = module.Location;
        // The path names an open descriptor of this process, so it can be read only as long as the
        // runtime keeps that descriptor open.
        Assert.StartsWith("/proc/self/fd/", path);
        Assert.Equal(image, File.ReadAllBytes(path));

        // Neither writing, growing nor shrinking gets through, not even from this process.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0))
        {
            // The stream has no buffer, so the write reaches the file at once and the error arises
            // here, not at a later flush.
            Assert.Throws<UnauthorizedAccessException>(() => file.Write(new byte[] { 1, 2, 3 }));
            Assert.Throws<UnauthorizedAccessException>(() => file.SetLength(image.Length + 4096));
            Assert.Throws<UnauthorizedAccessException>(() => file.SetLength(16));
        }
        Assert.Equal(image, File.ReadAllBytes(path));

        // Loading it again hands back the module already there and keeps no second file open;
        // an image that does not load keeps none either.
        int files = OpenModuleFiles();
        // The count covers the whole process and may include modules of other tests, so it serves
        // as a baseline. It must not be 0: if the link names stopped matching, the comparison
        // below would pass as 0 against 0.
        Assert.NotEqual(0, files);
        Assert.Same(module, ScriptRuntime.LoadResident(image));
        Assert.Throws<BadImageFormatException>(() => ScriptRuntime.LoadResident(new byte[] { 0x4D, 0x5A, 1, 2, 3 }));
        Assert.Equal(files, OpenModuleFiles());

        // The caller's array is not the loaded image: changing it afterwards changes nothing.
        Array.Clear(image);
        var type = ScriptRuntime.FindType(module, "Sample.Entry")!;
        ScriptRuntime.InvokeStatic(ScriptRuntime.FindMethod(type, "Run")!);
        Assert.Equal(5, (int)type.GetField("Value")!.GetValue(null)!);
    }

    /// <summary>A module with types of every kind of name: nested, generic, without and with a deeper namespace.</summary>
    private static byte[] BuildNamingModule()
    {
        string name = "ScriptNames_" + Guid.NewGuid().ToString("N");
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var entry = module.DefineType("Sample.Entry", TypeAttributes.Public);
        entry.DefineNestedType("Inner", TypeAttributes.NestedPublic).CreateType();
        entry.CreateType();
        // The "`1" is part of the metadata name and states the number of generic parameters, so it
        // has to agree with the single T defined next.
        var box = module.DefineType("Sample.Box`1", TypeAttributes.Public);
        box.DefineGenericParameters("T");
        box.CreateType();
        module.DefineType("Global", TypeAttributes.Public).CreateType();
        // Not public, so the lookup must see internal types too. The two dots check that the
        // namespace is "A.B": neither "A.B" nor "B.C" alone names a type.
        module.DefineType("A.B.C", TypeAttributes.NotPublic).CreateType();
        using var ms = new MemoryStream();
        builder.Save(ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finds_types_by_name_as_the_runtime_does(bool resident)
    {
        var image = BuildNamingModule();
        var module = resident ? ScriptRuntime.LoadResident(image) : ScriptRuntime.Load(image);
        // Name, and whether the module has such a type.
        (string name, bool found)[] cases =
        [
            ("Sample.Entry", true), ("Sample.Entry+Inner", true), ("Sample.Box`1", true),
            ("Sample.Box`1[[System.Int32, System.Private.CoreLib]]", true), ("Sample.Box`1[System.Int32]", false),
            ("Sample.Entry[]", true), ("Global", true),
            ("A.B.C", true), ("Sample.Inner", false), ("sample.entry", false), ("A.B", false),
            ("B.C", false), ("Sample.Missing", false), ("Sample.", false), (".Entry", false),
        ];
        // The cases show that lookup is case-sensitive, that a nested type needs "+" after its
        // outer type, and that a generic argument from the core library is found only when its
        // assembly is named with it.
        foreach (var (name, found) in cases)
        {
            var type = ScriptRuntime.FindType(module, name);
            Assert.True(found == (type != null), name);
            // The runtime's own lookup is the reference. Same also holds for two nulls, so names
            // that are not found are compared as well.
            Assert.Same(module.GetType(name, throwOnError: false), type);
        }
    }

    /// <summary>
    /// Linux shows an in-memory file as a descriptor link starting with "/memfd:" and the file's
    /// name. Entries without a link target compare as null and are not counted.
    /// </summary>
    private static int OpenModuleFiles() =>
        new DirectoryInfo("/proc/self/fd").GetFiles().Count(f => f.LinkTarget?.StartsWith("/memfd:script-module") == true);
}
