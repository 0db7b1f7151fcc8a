// The content server's command line; the areas fill in as they land.
Console.WriteLine("zentrova-server: usage: serve | seed | add-channel | print-markers");
return 0;
