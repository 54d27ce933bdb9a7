/// <summary>Balances by currency: element k belongs to the <see cref="CurrencyType"/> of value k.</summary>
public class CurrencySave
{
    public List<int> dataList = new();
}
