/// <summary>What a successful review request hands back; a launch takes it once.</summary>
public sealed class ReviewTicket
{
    public ReviewTicket(string id) => Id = id;

    public string Id { get; }
}
