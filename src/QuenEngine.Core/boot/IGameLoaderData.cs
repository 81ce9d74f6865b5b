namespace QuenEngine.Core;

/// <summary>Marks loader data types of the script layer.</summary>
public interface IGameLoaderData
{
}
