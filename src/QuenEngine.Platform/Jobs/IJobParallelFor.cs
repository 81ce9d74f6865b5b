namespace QuenEngine.Platform.Jobs;

/// <summary>
/// A job run once for every index of a range, in batches on worker threads. Implement it on a
/// struct: each batch works on its own copy of the struct, so fields are inputs and pointers or
/// arrays in them are where results go. Different indices may run at the same time.
/// </summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
