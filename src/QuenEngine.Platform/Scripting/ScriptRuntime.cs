using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.Loader;

namespace QuenEngine.Platform.Scripting;

/// <summary>
/// Loads script modules (managed assembly images) at run time. Modules that may have to be dropped
/// again live in one collectible load context; modules that stay for the life of the process live
/// in a resident one. Their references to the engine's own assemblies resolve to the copies the
/// host already runs, so a module and the core share types.
/// </summary>
public static class ScriptRuntime
{
    private static ModuleLoadContext? s_Context;
    private static ModuleLoadContext? s_Resident;

    private static ModuleLoadContext Context => s_Context ??= new ModuleLoadContext("ScriptModules", collectible: true);

    private static ModuleLoadContext Resident => s_Resident ??= new ModuleLoadContext("ScriptModules (resident)", collectible: false);

    /// <summary>
    /// Loads a module from its image into the collectible context, so that <see cref="Unload"/> can
    /// drop it. A missing, empty or malformed image raises an error.
    /// </summary>
    public static Assembly Load(byte[]? image) => Load(Context, image);

    /// <summary>
    /// Loads a module that is never dropped (the packaged game module). The runtime compiles code
    /// of collectible modules fully optimised on first call, and that of resident ones quickly
    /// first and optimised once it runs often, so a resident module reaches its entry sooner.
    /// Where the platform allows, the image is mapped from a sealed in-memory file, so that code the
    /// image carries precompiled runs as it is. <see cref="Unload"/> leaves it in place. Errors as
    /// for <see cref="Load(byte[])"/>.
    /// </summary>
    public static Assembly LoadResident(byte[]? image) => Load(Resident, image);

    // The location compared is the sealed file's, a module loaded from a path: never one bundled
    // into a single-file host, for which it would be empty.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "Compares the path of a module loaded from a file.")]
    private static Assembly Load(ModuleLoadContext context, byte[]? image)
    {
        if (image == null)
            throw new ArgumentNullException(nameof(image), "Script module image is missing.");
        if (image.Length == 0)
            throw new BadImageFormatException("Script module image is empty.");
        try
        {
            // Collectible modules stay on bytes: the file would outlive an unloaded context.
            if (!context.IsCollectible && SealedModuleImage.TryCreate(image) is var (fd, path))
            {
                Assembly? loaded = null;
                try
                {
                    loaded = context.LoadFromAssemblyPath(path);
                }
                catch (Exception)
                {
                    // The file only saves compiling; whatever fails with it (a malformed image, or a
                    // system that will not map such files), the load from bytes below decides.
                }
                // The file stays open for the life of the process, so its path keeps naming it,
                // unless the context handed back a module of that name it already had.
                if (loaded == null || loaded.Location != path)
                    SealedModuleImage.Release(fd);
                if (loaded != null)
                    return loaded;
            }
            using var stream = new MemoryStream(image, writable: false);
            return context.LoadFromStream(stream);
        }
        catch (Exception e) when (e is System.Security.SecurityException or PlatformNotSupportedException)
        {
            // A damaged strong-name blob or image header is one more malformed image to callers.
            throw new BadImageFormatException("Script module image is malformed: " + e.Message, e);
        }
    }

    /// <summary>Finds a module already loaded by its simple name; raises an error when none is known.</summary>
    public static Assembly Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var a in LoadedModules)
        {
            if (a.GetName().Name == name)
                return a;
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name == name)
                return a;
        }
        throw new FileNotFoundException($"Script module '{name}' is not loaded.", name);
    }

    /// <summary>The type of a module by its full name, or null.</summary>
    public static Type? FindType(Assembly module, string fullName)
    {
        try
        {
            return FindDefinedType(module, fullName) ?? module.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is System.Security.SecurityException or PlatformNotSupportedException)
        {
            // Metadata is read lazily, so a damaged image may first show here.
            throw new BadImageFormatException("Script module image is malformed: " + e.Message, e);
        }
    }

    /// <summary>
    /// A top-level type of the module found in its own type definitions, or null where the runtime's
    /// name parser has to decide: names with nesting, generic arguments, array or pointer marks,
    /// escapes or an assembly, names without a namespace, and types the module forwards. The
    /// parser's first use compiles its vectorised searches at run time (10 ms and more, on a start
    /// whose other threads do their first work meanwhile); the definitions need none of it.
    /// </summary>
    private static unsafe Type? FindDefinedType(Assembly module, string fullName)
    {
        int dot = fullName.LastIndexOf('.');
        if (dot <= 0 || dot == fullName.Length - 1)
            return null;
        // A plain loop: a span search for these characters would itself compile the searches.
        foreach (char c in fullName)
        {
            if (c is '+' or ',' or '[' or ']' or '*' or '&' or '\\' or ' ')
                return null;
        }
        if (!module.TryGetRawMetadata(out byte* metadata, out int length))
            return null;
        string ns = fullName[..dot];
        string name = fullName[(dot + 1)..];
        try
        {
            var reader = new MetadataReader(metadata, length);
            foreach (var handle in reader.TypeDefinitions)
            {
                var definition = reader.GetTypeDefinition(handle);
                if (definition.GetDeclaringType().IsNil
                    && reader.StringComparer.Equals(definition.Name, name)
                    && reader.StringComparer.Equals(definition.Namespace, ns))
                    return module.ManifestModule.ResolveType(MetadataTokens.GetToken(handle));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged image fails here in ways of its own (a bad signature comes as an argument
            // error); the parser's lookup reports it as it always has.
        }
        return null;
    }

    /// <summary>
    /// Looks a type and a method up by name and invokes the method once, so that the boot's first
    /// <see cref="FindType"/>, <see cref="FindMethod"/> and <see cref="InvokeStatic"/> do not pay
    /// the first use of the metadata reader and of reflection. For a thread that is idle while the
    /// launch scene is read; the method does nothing and nothing is kept.
    /// </summary>
    public static void PrepareLookup()
    {
        _ = FindType(typeof(ScriptRuntime).Assembly, typeof(ScriptRuntime).FullName!);
        if (FindMethod(typeof(LookupProbe), nameof(LookupProbe.Run)) is { } probe)
            InvokeStatic(probe);
    }

    private static class LookupProbe
    {
        public static void Run()
        {
        }
    }

    /// <summary>A public method of a type by name, or null.</summary>
    public static MethodInfo? FindMethod(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);

    /// <summary>Invokes a static method with no arguments. Exceptions of the method itself propagate unwrapped.</summary>
    public static object? InvokeStatic(MethodInfo method) =>
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);

    public static IEnumerable<Assembly> LoadedModules =>
        (s_Resident?.Assemblies ?? Array.Empty<Assembly>()).Concat(s_Context?.Assemblies ?? Array.Empty<Assembly>());

    /// <summary>
    /// Drops a module that must not stay, e.g. a rejected update, so a module of the same name can be
    /// loaded in its place. Collectible modules share one context, so every one loaded so far goes
    /// with it; resident modules stay.
    /// </summary>
    public static void Unload(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (s_Context == null || AssemblyLoadContext.GetLoadContext(module) != s_Context)
            return;
        s_Context.Unload();
        s_Context = null;
    }

    /// <summary>
    /// Drops every collectible module and forgets the resident ones, e.g. between test runs: modules
    /// loaded later do not meet them, though their code stays in the process.
    /// </summary>
    public static void UnloadAll()
    {
        s_Context?.Unload();
        s_Context = null;
        s_Resident = null;
    }

    private sealed class ModuleLoadContext(string name, bool collectible) : AssemblyLoadContext(name, collectible)
    {
        // Returning null defers to the default context, where the engine assemblies live.
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
