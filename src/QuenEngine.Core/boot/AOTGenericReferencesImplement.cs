using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;

namespace QuenEngine.Core;

/// <summary>
/// Names every generic container a script module may use with the listed element types, so a
/// native build that compiles generics ahead of time has their code. The managed script runtime
/// here needs none of it, and nothing calls these at run time.
/// </summary>
public class AOTGenericReferencesImplement : Component
{
    public void RefMethods()
    {
        _ = new DynamicArray<Matrix4x4>();
    }

    private void CommonGenericImplement()
    {
        SingleReferenceTypeGeneric();
        SingleStructTypeGeneric<bool>();
        SingleStructTypeGeneric<byte>();
        SingleStructTypeGeneric<sbyte>();
        SingleStructTypeGeneric<int>();
        SingleStructTypeGeneric<uint>();
        SingleStructTypeGeneric<short>();
        SingleStructTypeGeneric<ushort>();
        SingleStructTypeGeneric<long>();
        SingleStructTypeGeneric<ulong>();
        SingleStructTypeGeneric<float>();
        SingleStructTypeGeneric<double>();
        SingleStructTypeGeneric<Vector2>();
        SingleStructTypeGeneric<Vector3>();
        SingleStructTypeGeneric<Vector4>();
        SingleStructTypeGeneric<Matrix4x4>();
        SingleStructTypeGeneric<Color>();
        SingleStructTypeGeneric<Rect>();
        SingleStructTypeGeneric<Quaternion>();
        SingleStructTypeGeneric<float>();
    }

    private void SingleReferenceTypeGeneric()
    {
        _ = new DynamicArray<object>();
        SingleTypeGenericIEnumerable(new List<object>());
        SingleTypeGenericIEnumerable(new LinkedList<object>());
        SingleTypeGenericIEnumerable(new HashSet<object>());
        SingleTypeGenericIEnumerable(new Queue<object>());
        SingleTypeGenericIEnumerable(new Stack<object>());
    }

    private void SingleStructTypeGeneric<T>() where T : unmanaged
    {
        SingleTypeGenericIEnumerable(default(NativeArray<T>));
        _ = new DynamicArray<T>();
        SingleTypeGenericIEnumerable(new List<T>());
        SingleTypeGenericIEnumerable(new List<T>());
        SingleTypeGenericIEnumerable(new LinkedList<T>());
        SingleTypeGenericIEnumerable(new HashSet<T>());
        SingleTypeGenericIEnumerable(new Queue<T>());
        SingleTypeGenericIEnumerable(new Stack<T>());
    }

    private void SingleTypeGenericIEnumerable<T>(IEnumerable<T> sequence)
    {
        using var e = sequence.GetEnumerator();
        while (e.MoveNext())
            _ = e.Current;
    }

    // Kept for a behaviour-tree package's generic types; this game ships none.
    private void BehaviorTreeGenericImplement()
    {
    }
}
