using System.Reflection;
using QuenEngine.Platform.Scene;
using Xunit;

namespace QuenEngine.Core.Tests.Boot;

[Collection(EngineStateCollection.Name)]
public sealed class GenericAnchorTests
{
    [Fact]
    public void Anchors_create_and_walk_every_container_including_a_default_native_array()
    {
        var go = new GameObject("Anchors");
        try
        {
            var anchors = go.AddComponent<AOTGenericReferencesImplement>();
            anchors.RefMethods();
            var common = typeof(AOTGenericReferencesImplement).GetMethod("CommonGenericImplement", BindingFlags.Instance | BindingFlags.NonPublic)!;
            common.Invoke(anchors, null);
        }
        finally
        {
            GameObject.Destroy(go);
        }
    }
}
