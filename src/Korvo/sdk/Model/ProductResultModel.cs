/*
 * Carries the product query's answer; Func treats a null productList as empty.
 */
namespace VellSDK.Model;

public class ProductResultModel : BaseModel
{
    public List<ProductModel>? productList;
}
