namespace QuenEngine.Desktop.Tests;

public class LaunchWarmUpTests
{
    [Fact]
    public void Warm_up_document_is_read_to_its_end_by_the_start_up_reader()
    {
        // A document the reader declined would stop at its first unusual token and leave the
        // property-name and string paths, the expensive first uses, to the real readers again.
        Assert.True(LaunchScene.ReadWarmUpDocument());
        // The framework's reader passes the same paths: every token, the string value included.
        Assert.Equal(15, LaunchScene.ReadWarmUpDocumentWithFrameworkReader());
    }
}
