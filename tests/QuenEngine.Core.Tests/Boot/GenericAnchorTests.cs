using System.Reflection;
using QuenEngine.Platform.Scene;
using Xunit;

namespace QuenEngine.Core.Tests.Boot;

[Collection(EngineStateCollection.Name)]
public sealed class GenericAnchorTests
{
    // The anchors have no result to look at: what can fail is that creating or enumerating one of
    // the containers throws (a default native array has no buffer), so that is what is checked.
    [Fact]
    public void Anchors_create_and_enumerate_every_container_without_throwing_even_a_default_native_array()
    {
        var go = new GameObject("Anchors");
        try
        {
            var anchors = go.AddComponent<AOTGenericReferencesImplement>();
            Assert.Null(Record.Exception(anchors.RefMethods));
            var common = typeof(AOTGenericReferencesImplement).GetMethod("CommonGenericImplement", BindingFlags.Instance | BindingFlags.NonPublic)!;
            var thrown = Record.Exception(() => common.Invoke(anchors, null));
            Assert.True(thrown == null, thrown?.InnerException?.ToString() ?? thrown?.ToString());
        }
        finally
        {
            GameObject.Destroy(go);
        }
    }
}
