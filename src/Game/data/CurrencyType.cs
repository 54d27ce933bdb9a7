/// <summary>
/// Numbers each currency by the place of its balance in CurrencySave.dataList, so changing a value
/// would attach saved balances to another currency.
/// </summary>
public enum CurrencyType
{
    Gold = 0,
}
