namespace Velkorn.Engine;

/// <summary>2D trigger physics: contact begins once per frame, box casts and overlap queries.</summary>
public static partial class Physics2D
{
    /// <summary>Finds new contacts and calls OnTriggerEnter2D; runs after updates and routines.</summary>
    internal static void StepContacts() { }

    /// <summary>Routes pointer press, drag and release to the collider under the pointer.</summary>
    internal static void RoutePointer() { }

    internal static void Reset() { }
}
