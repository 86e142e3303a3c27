namespace VellSDK.Model;

/// <summary>One store product as the SDK describes it.</summary>
public class ProductModel
{
    public string? productId;
    public string? title;
    public string? price;
    public string? name;
    public string? priceCurrencyCode;
    public string? formatterPrice;
    public string? productDescription;
    public string? skuDetailsToken;
}
