// Passes the arguments to the desktop program and exits with its returned code.
return Pallory.App.PalloryDesktop.Run(args);
