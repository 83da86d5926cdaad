/// <summary>Holds no behaviour: the idle MREC type does nothing anywhere.</summary>
public class IdleMrecManager : GenericSingletonClass<IdleMrecManager>
{
}
