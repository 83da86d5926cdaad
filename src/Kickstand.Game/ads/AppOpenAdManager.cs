/// <summary>The second SDK's app-open ads are not used; the class keeps its place in the family.</summary>
public class AppOpenAdManager
{
}
