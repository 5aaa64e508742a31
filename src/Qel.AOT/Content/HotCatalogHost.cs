/// <summary>Component on the persistent shell object on which content routines run across scene switches.</summary>
public class HotCatalogHost : Qel.Engine.Component
{
}
