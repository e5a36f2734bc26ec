using Gyrotops.Engine;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Flights of icons flying to a counter (a claim's gems, the arena's gems, a ticket): when an icon
/// arrives, its owner is told (the counter punches or counts) and the icon goes. A flight and its
/// arrival delegate are made once and kept for the next icon, so flying icons in play make nothing
/// new. Made by its owner when it wakes, not in a field initialiser, so a copy of a template gets
/// its own flights and not the template's.
/// </summary>
internal sealed class IconFlights
{
    private readonly Stack<Flight> free;
    private readonly object owner;
    private readonly Action<object> landed;

    /// <param name="owner">Handed to <paramref name="landed"/>.</param>
    /// <param name="landed">What an arrival does before its icon goes: a static callback, so no delegate is made per owner.</param>
    /// <param name="ready">Flights made at once (icons that fly at the same time each need one).</param>
    public IconFlights(object owner, Action<object> landed, int ready)
    {
        this.owner = owner;
        this.landed = landed;
        free = new Stack<Flight>(Math.Max(ready, 1));
        for (var i = 0; i < ready; i++)
        {
            free.Push(new Flight(this));
        }
    }

    /// <summary>Takes a flight for <paramref name="icon"/>; its arrival is the returned callback (for an animation's completion).</summary>
    public Action Take(GameObject icon)
    {
        var flight = free.Count > 0 ? free.Pop() : new Flight(this);
        flight.Icon = icon;
        return flight.Arrive;
    }

    private sealed class Flight
    {
        private readonly IconFlights flights;

        public Flight(IconFlights flights)
        {
            this.flights = flights;
            Arrive = Land;
        }

        public GameObject? Icon { get; set; }

        public Action Arrive { get; }

        private void Land()
        {
            var icon = Icon;
            Icon = null;
            flights.free.Push(this);
            flights.landed(flights.owner);
            if (icon != null)
            {
                GameObject.Destroy(icon);
            }
        }
    }
}
