using ContentBuild;

// Builds the game's content folder; run by the game's build after the gameplay module is compiled.
//   ContentBuild --gameplay <Gameplay.dll> --scene <main scene document> --settings <game appsettings.json>
//                --signing-key <private key PEM; made when missing> --out <content folder>
//                --streaming-assets <StreamingAssets folder> --public-key-settings <settings file for the public key>
try
{
    var options = ContentBuildOptions.Parse(args);
    var result = GameContentBuilder.Build(options);
    Console.WriteLine($"ContentBuild: wrote {result.FileCount} content files (catalogue {result.Version[..12]}) to {options.OutputFolder}");
    return 0;
}
catch (ContentBuildException e)
{
    Console.Error.WriteLine("ContentBuild: error: " + e.Message);
    return 1;
}
