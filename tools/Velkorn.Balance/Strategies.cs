using Velkorn.Engine;

namespace Velkorn.Balance;

/// <summary>A scripted player: what it does with the cards and the board before each wave.</summary>
public abstract class Strategy
{
    public abstract string Name { get; }

    /// <summary>Plays the choosing time before a wave; the caller starts the wave afterwards.</summary>
    public abstract void Choose(Hands hands);

    public static readonly string[] Names = ["careless", "sensible", "strong"];

    public static Strategy Create(string name) => name switch
    {
        "careless" => new Careless(),
        "sensible" => new Planner(name, rerolls: 1, replaceFactor: 0f, attackersForEnergy: 3),
        "strong" => new Planner(name, rerolls: 4, replaceFactor: 1.4f, attackersForEnergy: 2),
        _ => throw new ArgumentException($"unknown strategy \"{name}\" (known: {string.Join(", ", Names)})"),
    };

    // A safety net: a move the game refused is not tried again and again.
    protected const int MaxMoves = 40;
}

/// <summary>
/// Buys every card it can pay for, in the order dealt, onto the first free cell in reading order
/// (top row first, left to right), whether or not it links to the chain; never rerolls, merges,
/// moves or sells.
/// </summary>
public sealed class Careless : Strategy
{
    public override string Name => "careless";

    public override void Choose(Hands hands)
    {
        for (var moves = 0; moves < MaxMoves; moves++)
        {
            var card = hands.Cards.FirstOrDefault(c => c.CoinBuyGear <= hands.Coin);
            var cell = hands.FreeCells().FirstOrDefault();
            if (card == null || cell == null || !hands.Buy(card, cell)) return;
        }
    }
}

/// <summary>
/// Rates each card by what it adds to the board (damage per energy from the gear's own figures at
/// the player's skill level, soldiers by kind, energy gears by the attackers they feed) and buys
/// the best it can pay for; merges equal energy gears, rerolls a poor deal a few times, and, when
/// the board is full, may sell its weakest gear for a clearly better card.
/// </summary>
public sealed class Planner : Strategy
{
    private readonly int _rerolls;
    private readonly float _replaceFactor;
    private readonly int _attackersForEnergy;

    public Planner(string name, int rerolls, float replaceFactor, int attackersForEnergy)
    {
        Name = name;
        _rerolls = rerolls;
        _replaceFactor = replaceFactor;
        _attackersForEnergy = attackersForEnergy;
    }

    public override string Name { get; }

    public override void Choose(Hands hands)
    {
        var rerolls = 0;
        for (var moves = 0; moves < MaxMoves; moves++)
        {
            if (MergeOnBoard(hands)) continue;
            if (BuyBest(hands)) continue;
            // A poor deal: reroll while the coins left still buy a cheap gear afterwards.
            if (rerolls < _rerolls && hands.Coin >= GameControl.RerollPrice + 15 && hands.Reroll())
            {
                rerolls++;
                continue;
            }
            return;
        }
    }

    private bool BuyBest(Hands hands)
    {
        var free = hands.FreeCellsBesideChain();
        GearDragItem? best = null;
        BaseGear? target = null;
        var bestScore = 0f;
        foreach (var card in hands.Cards)
        {
            if (card.CoinBuyGear > hands.Coin) continue;
            BaseGear? cell;
            float value;
            if (card.typeGear == typeGear.EnergyNumber)
            {
                // On an equal energy gear the card merges and takes no cell.
                cell = hands.Gears.FirstOrDefault(g => g.typeGear == typeGear.EnergyNumber && g.LevelGear == card.LevelGear && g.isConnect);
                value = EnergyValue(hands, card.LevelGear);
                if (cell == null)
                {
                    if (Attackers(hands) < _attackersForEnergy) continue;
                    cell = free.FirstOrDefault();
                }
            }
            else
            {
                cell = free.FirstOrDefault();
                value = Value(hands, card.typeGear);
            }
            if (value <= 0f) continue;
            if (cell == null)
            {
                if (_replaceFactor <= 0f || !TryMakeRoom(hands, value, card.CoinBuyGear)) continue;
                return true;
            }
            // While cells are plenty, coins are what is short: value per coin; later, value per cell.
            var score = free.Count >= 4 ? value / Math.Max(1, card.CoinBuyGear) : value;
            if (score > bestScore)
            {
                bestScore = score;
                best = card;
                target = cell;
            }
        }
        return best != null && hands.Buy(best, target!);
    }

    /// <summary>Sells the weakest gear when a card is worth clearly more and still affordable after the sale.</summary>
    private bool TryMakeRoom(Hands hands, float value, int price)
    {
        var weakest = hands.Gears.Where(g => g.isConnect && g.typeGear != typeGear.EnergyNumber)
            .OrderBy(g => Value(hands, g.typeGear)).FirstOrDefault();
        if (weakest == null || value < Value(hands, weakest.typeGear) * _replaceFactor) return false;
        var refund = hands.Control.GetCoinGear(weakest.typeGear) / 2;
        if (hands.Coin + refund < price) return false;
        // Selling a gear that links others would cut the chain; leaves only.
        if (LinksOthers(hands, weakest)) return false;
        return hands.Sell(weakest);
    }

    private static bool LinksOthers(Hands hands, BaseGear gear) => hands.ConnectedWithout(gear) < hands.Gears.Count(g => g.isConnect) - 1;

    /// <summary>Drags one connected energy gear onto another of its level.</summary>
    private static bool MergeOnBoard(Hands hands)
    {
        var energy = hands.Gears.Where(g => g.typeGear == typeGear.EnergyNumber).ToList();
        foreach (var group in energy.GroupBy(g => g.LevelGear))
        {
            var pair = group.Take(2).ToList();
            if (pair.Count < 2) continue;
            // Keep the one the chain depends on; move a leaf onto it.
            var (from, to) = LinksOthers(hands, pair[0]) ? (pair[1], pair[0]) : (pair[0], pair[1]);
            if (LinksOthers(hands, from)) continue;
            return hands.Move(from, to);
        }
        return false;
    }

    private static int Attackers(Hands hands) => hands.Gears.Count(g => g.typeGear != typeGear.EnergyNumber);

    /// <summary>What an energy gear of the level adds: its share of the energy every connected attacker gathers.</summary>
    private static float EnergyValue(Hands hands, int level)
    {
        var control = hands.Control;
        var feed = GameControl.PowerOfTwo(level) / control.EnergyDefault;
        return feed * hands.Gears.Where(g => g.isConnect && g.typeGear != typeGear.EnergyNumber).Sum(g => Value(hands, g.typeGear));
    }

    /// <summary>Damage per hundred energy at the player's skill level, weighted for what the attack does beside its hit.</summary>
    public static float Value(Hands hands, typeGear type)
    {
        var control = hands.Control;
        var soldiers = hands.Gears.Count(g => g.typeGear == type);
        switch (type)
        {
            case typeGear.SolDefense: return soldiers == 0 ? 40f : 20f;
            case typeGear.SolGun:
            case typeGear.SolBumerang:
            case typeGear.SolFly: return soldiers == 0 ? 30f : 15f;
            case typeGear.EnergyNumber: return 0f;
        }
        var energy = control.GetInforGear(type)?.EnergyAttack ?? 0;
        if (energy <= 0) return 0f;
        var damage = control.GetDamageSkill(type, control.GetLevelGear(type));
        var weight = type switch
        {
            typeGear.Fire => 2f,         // burns three times more
            typeGear.Poison => 2f,       // poisons
            typeGear.Boom => 2f,         // blows up among several
            typeGear.Lightning => 1.5f,  // strikes those in front
            typeGear.Durian => 3f,       // up to three, slowed
            typeGear.Bumerang => 2f,     // out and back
            typeGear.Pencil => 5f,       // a burst of five
            typeGear.Pizza => 3.5f,      // three slices, slowing
            typeGear.Slipper => 2.5f,    // two, pushing back
            typeGear.Ice => 1.5f,        // freezes
            typeGear.Brick => 1.3f,      // knocks back
            typeGear.Ball => 2f,
            _ => 1f,
        };
        return damage * weight * 100f / energy;
    }
}
