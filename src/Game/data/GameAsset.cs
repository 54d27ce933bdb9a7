/// <summary>Base of the content catalogues.</summary>
public class GameAsset : DataAsset
{
}
