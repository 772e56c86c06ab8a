namespace Game.Shell.Platform;

/// <summary>
/// The iOS store's purchase callbacks, each passed to the scripts as a global event with its text; the calls
/// into the store do nothing in this build.
/// </summary>
public sealed class LumIosChanal : Behaviour
{
    public static bool ApplePayInit;
    public static bool GetAppleProducts;

    public void IStoreReqProductFailed(string str) => Raise(LumEventType.IStoreReqProductFailed, str);

    public void IStoreHandleLostOrder(string str) => Raise(LumEventType.IStoreHandleLostOrder, str);

    public void IStoreReqProductSucc(string str) => Raise(LumEventType.IStoreReqProductSucc, str);

    public void IStoreProductIdRet(string str) => Raise(LumEventType.IStoreProductIdRet, str);

    public void IStoreReqProductListSucc(string str)
    {
        GetAppleProducts = true;
        Raise(LumEventType.IStoreReqProductListSucc, str);
    }

    private static void Raise(LumEventType id, string str)
    {
        LumEngineTools.Msg = str;
        LumEventDispatcher.Dispatch(id, str);
    }

    public static void IStoreDestroy()
    {
        ApplePayInit = false;
        GetAppleProducts = false;
    }

    public static int GetIStorePaymentCount() => 0;

    public static void InitIStorePay()
    {
    }

    public static void CheckIStoreHasLostOrders()
    {
    }

    public static void FinishIStoreTransaction(string id)
    {
    }

    public static void RequestIStoreProducts(string appData)
    {
    }

    public static void IStoreBuyProduct(string productIdentifer)
    {
    }
}
