/*
 * Builds the command line for headless bot matches: it declares the options with their defaults,
 * refuses impossible counts during parsing, and passes the parsed values to Simulator.Run. No
 * match is played here; Create only wires things up, and the simulation starts when the returned
 * command is invoked.
 */
using System.CommandLine;
using Tivorra.Game.Board.Simulation;
using Tivorra.Game.State;

namespace Tivorra;

/// <summary>`tivorra simulate`: whole bot matches played headless, every arrival checked against the rules.</summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        var matches = new Option<int>("--matches") { Description = "How many matches", HelpName = "N", DefaultValueFactory = _ => 100 };
        // An error added here keeps the action from running, so --matches 0 ends with this message
        // and the simulator gets 1 or more.
        matches.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--matches must be at least 1."); });
        var players = new Option<int>("--players") { Description = "2 or 4", HelpName = "P", DefaultValueFactory = _ => 4 };
        players.Validators.Add(r => { if (r.GetValueOrDefault<int>() is not (2 or 4)) r.AddError("--players must be 2 or 4."); });
        var mode = new Option<MyGameMode>("--mode") { Description = "Classic, Quick or Master", HelpName = "MODE", DefaultValueFactory = _ => MyGameMode.Classic };
        var seed = new Option<int>("--seed") { Description = "Seed of the first match", HelpName = "S", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print only the JSON summary line" };
        var board = new Option<bool>("--board") { Description = "Play through the game's own board, frames and timed steps instead of the rules alone" };
        var command = new Command("simulate", "Play bot matches headless and check the rules after every move.") { matches, players, mode, seed, json, board };
        // Values are looked up by option object, so an option must also be listed in the command
        // above to be recognised. Console.Out and Console.Error are read at invocation, so an
        // earlier redirection takes effect.
        command.SetAction(parse => Simulator.Run(parse.GetValue(matches), parse.GetValue(players), parse.GetValue(mode),
            parse.GetValue(seed), parse.GetValue(json), Console.Out, Console.Error, parse.GetValue(board)));
        return command;
    }
}
