/// <summary>An extension point of the second SDK's start-up that nothing raises.</summary>
public class AdmobInitlizationManager : GenericSingletonClass<AdmobInitlizationManager>
{
    public static Action? admobSdkInitializationAddition;
}
