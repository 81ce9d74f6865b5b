namespace QuenEngine.Platform.Rendering;

public enum MotionVectorGenerationMode
{
    /// <summary>Motion from the camera's movement only.</summary>
    Camera,
    /// <summary>Motion of the object as well.</summary>
    Object,
    /// <summary>The renderer never produces motion vectors.</summary>
    ForceNoMotion,
}
